/*
 * Serves Java's reflective array calls: newInstance makes an Instance, and set, get and getLength
 * then take that array as their first argument, either directly or through a JavaObject handle,
 * which JavaTypes.Target unwraps. Bad lengths, indexes and element types surface as JavaException.
 * PortalFacade reads a filled array through Strings when it builds its price answer.
 */
namespace Kvw.Engine;

/// <summary>"java.lang.reflect.Array": arrays made by element class and length, elements set one by one.</summary>
public sealed class JavaArrayClass : IJavaClassImpl
{
    public const string ClassName = "java.lang.reflect.Array";

    public object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "newInstance" when args is [JavaClass element, int length]:
                if (length < 0)
                    throw new JavaException("java.lang.NegativeArraySizeException: " + length);
                return new Instance(element.ClassName, length);
            case "set" when args.Length == 3 && JavaTypes.Target(args[0]) is Instance array && args[1] is int index:
                array.Set(index, args[2]);
                return null;
            case "get" when args.Length == 2 && JavaTypes.Target(args[0]) is Instance array && args[1] is int index:
                return array.Get(index);
            case "getLength" when args.Length == 1 && JavaTypes.Target(args[0]) is Instance array:
                return array.Length;
            default:
                throw new JavaException("java.lang.NoSuchMethodError: " + ClassName + "." + method);
        }
    }

    /// <summary>A Java array of objects; its elements are kept as handed in (strings as their text).</summary>
    public sealed class Instance : IJavaObjectImpl
    {
        private readonly object?[] elements;

        internal Instance(string elementClass, int length)
        {
            ElementClass = elementClass;
            elements = new object?[length];
        }

        public string ElementClass { get; }

        public string ClassName => ElementClass + "[]";

        public int Length => elements.Length;

        /// <summary>The elements as texts, for an array of strings.</summary>
        public string?[] Strings()
        {
            // An element that is null or not a string becomes null, so positions and length match
            // the array's.
            var texts = new string?[elements.Length];
            for (var i = 0; i < texts.Length; i++)
                texts[i] = elements[i] as string;
            return texts;
        }

        public object? Call(string method, object?[] args) =>
            throw new JavaException("java.lang.NoSuchMethodError: " + ClassName + "." + method);

        internal object? Get(int index) => elements[Checked(index)];

        internal void Set(int index, object? value)
        {
            // Runs first, so a bad index is reported before a type mismatch.
            var i = Checked(index);
            var target = JavaTypes.Target(value);
            // The names must be equal, with no subclass test; null fits any element class. An int
            // offered to a "java.lang.String" array has type "int" and fails.
            if (value != null && JavaTypes.Of(value) != ElementClass)
                throw new JavaException("java.lang.IllegalArgumentException: array element type mismatch: " + JavaTypes.Of(value));
            // A Java string object is stored as its plain text, because Strings picks out only C#
            // strings; another handle is stored as the handle itself.
            elements[i] = target is JavaStringClass.Instance s ? s.Value : value;
        }

        /// <summary>
        /// The unsigned cast tests both bounds at once: -1 becomes 4294967295, above any array
        /// length.
        /// </summary>
        private int Checked(int index) => (uint)index < (uint)elements.Length
            ? index
            : throw new JavaException("java.lang.ArrayIndexOutOfBoundsException: " + index);
    }
}
