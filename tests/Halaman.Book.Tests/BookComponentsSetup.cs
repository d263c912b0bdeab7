using System.Runtime.CompilerServices;
using Halaman.Book.Core;
using Halaman.Engine.SceneFiles;

namespace Halaman.Book.Tests;

/// <summary>Scene files in these tests name the book's components, as the app's host makes possible.</summary>
internal static class BookComponentsSetup
{
    [ModuleInitializer]
    internal static void Register() => ComponentTypes.Default.Register(BookComponents.Assembly);
}
