namespace Kvw.Engine;

/// <summary>A failure raised on the Java side of a call (missing class or method, or the method's own error).</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message)
        : base(message)
    {
    }
}
