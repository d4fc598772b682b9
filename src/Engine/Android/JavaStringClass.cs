/*
 * Backs new JavaObject("java.lang.String", ...), which finds this class in JavaClassRegistry and
 * calls New. The Instance it gets holds one unchanging text, which JavaArrayClass unwraps when the
 * object is stored in an array.
 */
namespace Kvw.Engine;

/// <summary>"java.lang.String": objects made from one text.</summary>
public sealed class JavaStringClass : IJavaClassImpl
{
    public object? CallStatic(string method, object?[] args) =>
        throw new JavaException("java.lang.NoSuchMethodError: " + JavaTypes.String + "." + method);

    /// <summary>
    /// A lone null argument does not match the string pattern, so it fails like a wrong type.
    /// </summary>
    public IJavaObjectImpl New(object?[] args) => args switch
    {
        [] => new Instance(string.Empty),
        [string s] => new Instance(s),
        _ => throw new JavaException("java.lang.NoSuchMethodError: " + JavaTypes.String + ".<init> takes one String"),
    };

    /// <summary>A Java string object.</summary>
    public sealed class Instance(string value) : IJavaObjectImpl
    {
        public string Value { get; } = value;

        public string ClassName => JavaTypes.String;

        /// <summary>
        /// The length is boxed as an int, so Call&lt;long&gt; on it fails in JavaObject.Cast.
        /// </summary>
        public object? Call(string method, object?[] args) => method switch
        {
            "toString" when args.Length == 0 => Value,
            "length" when args.Length == 0 => Value.Length,
            _ => throw new JavaException("java.lang.NoSuchMethodError: " + JavaTypes.String + "." + method),
        };
    }
}
