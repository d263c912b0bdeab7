namespace Halaman.Book.Core;

/// <summary>
/// Offered by a component that reads a printed book: the id the host uses to pick the book's
/// profile for its emulated sensors. An empty id means the component names no book.
/// </summary>
public interface IBookIdentity
{
    string BookId { get; }
}
