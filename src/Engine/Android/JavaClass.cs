namespace Kvw.Engine;

/// <summary>A handle on a Java class, through which its static methods are called.</summary>
public sealed class JavaClass : IDisposable
{
    private IJavaClassImpl? impl;

    /// <summary>Looks the class up; an unknown class fails as the Java side would.</summary>
    public JavaClass(string className)
    {
        ClassName = className;
        impl = JavaClassRegistry.Find(className) ?? throw new JavaException("java.lang.ClassNotFoundException: " + className);
    }

    public string ClassName { get; }

    public bool IsDisposed => impl == null;

    public void CallStatic(string method, params object?[] args)
    {
        var target = Impl;
        JavaClassRegistry.Record(ClassName + "." + method);
        target.CallStatic(method, args);
    }

    public T CallStatic<T>(string method, params object?[] args)
    {
        var target = Impl;
        JavaClassRegistry.Record(ClassName + "." + method);
        return JavaObject.Cast<T>(target.CallStatic(method, args), ClassName + "." + method);
    }

    /// <summary>A static field's value; an object field comes as a <see cref="JavaObject"/>.</summary>
    public T GetStatic<T>(string field) => JavaObject.Cast<T>(Impl.GetStatic(field), ClassName + "." + field);

    public void Dispose()
    {
        if (impl == null)
            return;
        impl = null;
        JavaClassRegistry.Record(ClassName + " released");
    }

    private IJavaClassImpl Impl => impl ?? throw new ObjectDisposedException(ClassName);
}
