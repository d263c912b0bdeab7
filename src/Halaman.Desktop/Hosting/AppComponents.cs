using Halaman.Book.Core;
using Halaman.Engine.SceneFiles;

namespace Halaman.Desktop.Hosting;

/// <summary>The component assemblies the app's scene files may name: the engine's and the book's.</summary>
public static class AppComponents
{
    /// <summary>The shared set with the book's components registered (registering twice is harmless).</summary>
    public static ComponentTypes Types
    {
        get
        {
            ComponentTypes.Default.Register(BookComponents.Assembly);
            return ComponentTypes.Default;
        }
    }
}
