namespace Kvw.Engine;

/// <summary>
/// Stand-in of the portal SDK's Android facade class: each object made from it is a <see cref="PortalFacade"/>.
/// </summary>
public sealed class PortalFacadeClass : IJavaClassImpl
{
    public const string ClassName = "com.kvw.portal.PortalFacade";

    private static PortalFacade? last;

    /// <summary>The facade object made last, or null.</summary>
    public static PortalFacade? Last => Volatile.Read(ref last);

    public object? CallStatic(string method, object?[] args) =>
        throw new JavaException("java.lang.NoSuchMethodError: " + ClassName + "." + method);

    public IJavaObjectImpl New(object?[] args)
    {
        if (args.Length != 0)
            throw new JavaException("java.lang.NoSuchMethodError: " + ClassName + ".<init> takes no arguments");
        var facade = new PortalFacade();
        Volatile.Write(ref last, facade);
        return facade;
    }
}
