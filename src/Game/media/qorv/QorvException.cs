namespace Qorv;

/// <summary>The sound library's own error.</summary>
public class QorvException : Exception
{
    public QorvException()
    {
    }

    public QorvException(string message)
        : base(message)
    {
    }
}
