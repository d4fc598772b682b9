namespace Kvw.Engine;

/// <summary>A handle on a Java object, through which its methods are called.</summary>
public sealed class JavaObject : IDisposable
{
    private IJavaObjectImpl? impl;

    public JavaObject(IJavaObjectImpl impl)
    {
        this.impl = impl ?? throw new ArgumentNullException(nameof(impl));
        ClassName = impl.ClassName;
    }

    /// <summary>Makes an object of a registered class; an unknown class fails as the Java side would.</summary>
    public JavaObject(string className, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(className);
        var cls = JavaClassRegistry.Find(className) ?? throw new JavaException("java.lang.ClassNotFoundException: " + className);
        JavaTypes.Check(args, className + ".<init>");
        impl = cls.New(args);
        ClassName = className;
    }

    public string ClassName { get; }

    public bool IsDisposed => impl == null;

    /// <summary>The object behind the handle (what a Java method receives when the handle is passed).</summary>
    public IJavaObjectImpl Target => Impl;

    public void Call(string method, params object?[] args)
    {
        var target = Impl;
        JavaTypes.Check(args, ClassName + "." + method);
        target.Call(method, args);
    }

    public T Call<T>(string method, params object?[] args)
    {
        var target = Impl;
        JavaTypes.Check(args, ClassName + "." + method);
        return Cast<T>(target.Call(method, args), ClassName + "." + method);
    }

    public void Dispose() => impl = null;

    internal static T Cast<T>(object? result, string what)
    {
        if (result is IJavaObjectImpl obj && typeof(T) == typeof(JavaObject))
            result = new JavaObject(obj);
        if (result is T typed)
            return typed;
        if (result == null && default(T) == null)
            return default!;
        throw new JavaException("java.lang.ClassCastException: " + what + " returned " + (result?.GetType().Name ?? "null"));
    }

    private IJavaObjectImpl Impl => impl ?? throw new ObjectDisposedException(ClassName);
}
