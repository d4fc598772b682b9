using Kvw.Engine;
using Kvw.Files;
using Kvw.Shell;
using Kvw.Uikit;
using VELMORAOSTRAFEL;

namespace Kvw.Play;

/// <summary>The configuration component of the play scene's resource: the play field and the engine configuration.</summary>
public class IngameSceneConfig : SceneMarlConfigOld
{
    private const string CloneSuffix = "(Clone)";

    public Lumo2UIPanel? MainPanel;
    public bool autoTouch;
    public KVBMarlConfig? kvbConfig;
    public KVBMarlRenderer? kvbRenderer;
    public Lumo2UITexture? testPlayMovie;

    /// <summary>Registers the scene's resource: this component, the engine configuration and the play field.</summary>
    public static void RegisterMold() =>
        Kvw.Engine.Resources.Register(ResourcesLoader.STR_COMMON + IngameScene.ResourcePath, BuildMold);

    protected override void OnAwake()
    {
        // Inside the wrapper scene the object keeps the plain name its HUD looks for.
        if (SceneManager.CurrentSceneId == 31 && Owner.Name.EndsWith(CloneSuffix, StringComparison.Ordinal))
            Owner.Name = Owner.Name[..^CloneSuffix.Length];
    }

    public void OnButtonMessage(object? obj)
    {
    }

    private static SceneObject BuildMold()
    {
        var root = new SceneObject(nameof(IngameScene));
        var config = root.AddComponent<IngameSceneConfig>();
        config.kvbConfig = root.AddComponent<KVBMarlConfig>();
        config.kvbRenderer = KVBMarlPlayField.Create(root.Transform);
        config.MainPanel = config.kvbRenderer.Panel;
        return root;
    }
}
