namespace Kvw.Engine;

/// <summary>The window could not be opened: no display, or the display refused it. The message is one line for the player.</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
