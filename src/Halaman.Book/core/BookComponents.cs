using System.Reflection;

namespace Halaman.Book.Core;

/// <summary>The assembly that holds the book's components, for a host to register with the scene loader.</summary>
public static class BookComponents
{
    public static Assembly Assembly => typeof(BookComponents).Assembly;
}
