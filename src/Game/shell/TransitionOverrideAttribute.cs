namespace Kvw.Shell;

/// <summary>Names the registered transition (and its parameter) that covers the opening of a scene class.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class TransitionOverrideAttribute : Attribute
{
    public TransitionOverrideAttribute(string key, object? param)
    {
        Key = key;
        Param = param;
    }

    public string Key { get; }

    public object? Param { get; }
}
