namespace Vantor.Foundation;

/// <summary>Reads class attributes.</summary>
public static class AttributeHelper
{
    /// <summary>The first attribute of type T on the type, inherited ones included; null when none.</summary>
    public static T? GetCustomAttribute<T>(Type type) where T : Attribute => GetCustomAttribute<T>(type, true);

    /// <summary>The first attribute of type T on the type, inherited ones only when asked; null when none.</summary>
    public static T? GetCustomAttribute<T>(Type type, bool includeInherit) where T : Attribute
    {
        var found = type.GetCustomAttributes(typeof(T), includeInherit);
        return found.Length == 0 ? null : (T)found[0];
    }
}
