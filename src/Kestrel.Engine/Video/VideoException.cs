namespace Kestrel.Engine;

/// <summary>A video could not be read or decoded; the message says why in words a game developer can act on.</summary>
public sealed class VideoException : Exception
{
    public VideoException(string message) : base(message) { }

    public VideoException(string message, Exception inner) : base(message, inner) { }
}
