namespace Korvessa.Engine.Host;

/// <summary>The game window could not be opened (no display, no GL context).</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message) : base(message) { }
}
