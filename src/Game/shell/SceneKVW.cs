using System.Reflection;
using Kvw.CommonUi;
using Vantor.Foundation;

namespace Kvw.Shell;

/// <summary>
/// Base of the newer scenes: each opening gets its init data from the scene history when it comes back,
/// else from a fresh loading block named by the class, and records itself with that data in the history.
/// </summary>
public abstract class SceneKVW : SceneMarl
{
    private readonly LoadingBlockDefinitionAttribute? loadingBlockDefinition;

    protected SceneKVW(int sceneId)
        : base(sceneId)
    {
        loadingBlockDefinition = GetType().GetCustomAttribute<LoadingBlockDefinitionAttribute>(true);
    }

    /// <summary>The data the current opening works with, or none.</summary>
    public SceneInitData? InitData { get; private set; }

    /// <summary>
    /// Done on the first call. A block or template that fails leaves by its exception before the history is touched, so
    /// no entry names a scene that never opened.
    /// </summary>
    public override bool OnPreload(bool isChange, int frameCount, object?[]? param)
    {
        // A block that throws leaves no data of an earlier opening behind.
        InitData = null;
        RequireTemplate();
        SceneInitData? data = null;
        if (param is { Length: > 0 } && param[0] is SceneStackContext context)
            data = context.InitData;
        if (data == null && loadingBlockDefinition != null && isChange)
            data = CreateBlock(loadingBlockDefinition.LoadingBlockType).MakeSceneInitData(param);
        InitData = data;
        SceneStack.Instance.Push(new SceneStackContext(SceneId, data));
        return true;
    }

    /// <summary>While the older loading indicator shows, the key is taken and nothing happens.</summary>
    public override bool OnBack()
    {
        if (LoadingIndicator.IsOpen)
            return true;
        return base.OnBack();
    }

    private static SceneLoadingBlock CreateBlock(Type type)
    {
        if (!typeof(SceneLoadingBlock).IsAssignableFrom(type) || type.IsAbstract)
            throw new InvalidOperationException("SceneKVW: " + type.FullName + " is not a SceneLoadingBlock");
        return (SceneLoadingBlock)Activator.CreateInstance(type)!;
    }
}
