namespace Kvw.Engine;

/// <summary>The C# body of one Java object: answers its instance methods by name.</summary>
public interface IJavaObjectImpl
{
    /// <summary>The object's Java class name.</summary>
    string ClassName { get; }

    /// <summary>Runs a method; throws <see cref="JavaException"/> for one it does not have.</summary>
    object? Call(string method, object?[] args);
}
