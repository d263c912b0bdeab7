namespace Halaman.Engine.Assets;

/// <summary>An asset could not be found, reached or decoded; the message says which and how to fix it.</summary>
public sealed class AssetException : Exception
{
    public AssetException(string message) : base(message) { }

    public AssetException(string message, Exception inner) : base(message, inner) { }
}
