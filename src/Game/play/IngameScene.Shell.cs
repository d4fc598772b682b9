using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Uikit;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Play;

// What the play asks of the older scene flavour, the loading screen, the player model and the item
// catalogue, in one place; each is the plain form until its owner is in this build.
public partial class IngameScene
{
    public const string ResourcePath = "Molds/Scenes/IngameScene";

    private SceneObject? sceneObject;

    /// <summary>The older scenes' input-lock count as the play raises and lowers it.</summary>
    internal static int OldInputLockCount { get; private set; }

    internal static bool OldInputLockHeld => OldInputLockCount > 0;

    /// <summary>Raises or lowers the older input lock (never below 0); touch on the older camera only while it is 0.</summary>
    internal static void OldLockInput(bool on)
    {
        OldInputLockCount = on ? OldInputLockCount + 1 : Math.Max(0, OldInputLockCount - 1);
        var camera = Lumo2UICamera.eventHandler;
        if (camera != null)
            camera.useTouch = OldInputLockCount == 0;
    }

    internal static void ClearOldInputLock() => OldInputLockCount = 0;

    private IngameSceneConfig? OpenSceneResource()
    {
        if (ResourcesLoader.Load(ResourcePath) is not SceneObject mold)
        {
            Debug.LogError("IngameScene: no resource " + ResourcePath);
            return null;
        }
        sceneObject = SceneObject.Instantiate(mold, null);
        sceneObject.SetActive(true);
        var config = sceneObject.GetComponent<IngameSceneConfig>();
        if (config == null)
        {
            Debug.LogError("IngameScene: " + ResourcePath + " has no IngameSceneConfig");
            CloseSceneResource();
        }
        return config;
    }

    private void CloseSceneResource()
    {
        if (sceneObject != null)
            EngineObject.Destroy(sceneObject);
        sceneObject = null;
    }

    /// <summary>Play begins: the loading screen and the older indicator and fade go away.</summary>
    private static void BeginPlayView()
    {
    }

    private static Texture? EyecatchTexture() => null;

    private static void EyecatchSetProgress(float progress)
    {
    }

    private static void CloseEyecatch()
    {
    }

    private static void LoadingIndicatorOpen()
    {
    }

    private static void UnloadUnusedResources()
    {
    }

    private static bool PopupTrackRunning => false;

    private static bool PopupTrackBack() => false;

    private static bool OldFrameworkHandlesEvent(int what) => false;

    private static bool BaseOnBack() => false;

    private static void RestartApplication() => Kvw.Shell.SceneManager.RestartGame();

    private static void AddTotalPlayCount()
    {
    }

    private static void RebuildOwnedItems()
    {
    }

    private static int OptionCalibration() => 0;

    private static bool OptionVibration() => false;

    private static ItemBuffInfo.TYPE EquippedAddOnType() => ItemBuffInfo.TYPE.None;

    /// <summary>The image name of the equipped note skin, or null when none is equipped or owned.</summary>
    private static string? EquippedNoteSkinSprite() => null;

    private static string SongVideoUri() => string.Empty;

    private static int PackIdOf(int discId) => -1;
}
