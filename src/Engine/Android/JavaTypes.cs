namespace Kvw.Engine;

/// <summary>
/// The Java types that C# values cross the interop as: text, flag, int, long, their arrays of text and
/// long, and handles on Java objects and classes.
/// </summary>
public static class JavaTypes
{
    public const string String = "java.lang.String";

    public const string StringArray = "java.lang.String[]";

    /// <summary>The Java type a value is passed as; an absent value is a null reference ("null").</summary>
    public static string Of(object? value) => value switch
    {
        null => "null",
        string => String,
        bool => "boolean",
        int => "int",
        long => "long",
        string[] => StringArray,
        long[] => "long[]",
        JavaObject o => o.ClassName,
        IJavaObjectImpl i => i.ClassName,
        JavaClass => "java.lang.Class",
        _ => throw new JavaException("java.lang.IllegalArgumentException: no Java type for " + value.GetType().Name),
    };

    /// <summary>Fails, as the interop would, on an argument that has no Java type.</summary>
    internal static void Check(object?[] args, string what)
    {
        foreach (var a in args)
        {
            if (a is not (null or string or bool or int or long or string[] or long[] or JavaObject or IJavaObjectImpl or JavaClass))
                throw new JavaException("java.lang.IllegalArgumentException: " + what + " cannot take a " + a.GetType().Name);
        }
    }

    /// <summary>The object behind a handle passed as an argument.</summary>
    public static IJavaObjectImpl? Target(object? value) => value switch
    {
        JavaObject o => o.Target,
        IJavaObjectImpl i => i,
        _ => null,
    };
}
