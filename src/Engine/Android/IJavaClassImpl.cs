namespace Kvw.Engine;

/// <summary>The C# body of a Java class: answers its static methods and fields by name.</summary>
public interface IJavaClassImpl
{
    /// <summary>Runs a static method; throws <see cref="JavaException"/> for one it does not have.</summary>
    object? CallStatic(string method, object?[] args);

    /// <summary>Reads a static field; throws <see cref="JavaException"/> for one it does not have.</summary>
    object? GetStatic(string field) => throw new JavaException("java.lang.NoSuchFieldError: " + field);

    /// <summary>Runs a constructor; throws <see cref="JavaException"/> when the class has none for these arguments.</summary>
    IJavaObjectImpl New(object?[] args) => throw new JavaException("java.lang.InstantiationException: no constructor for " + args.Length + " arguments");
}
