namespace Kvw.Shell;

/// <summary>Names the loading block that makes the init data of a scene or popup class.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class LoadingBlockDefinitionAttribute : Attribute
{
    public LoadingBlockDefinitionAttribute(Type loadingBlockType)
    {
        LoadingBlockType = loadingBlockType;
    }

    public Type LoadingBlockType { get; }
}
