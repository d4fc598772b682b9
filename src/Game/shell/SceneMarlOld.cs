using System.Numerics;
using System.Text;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Files.Downloads;
using Kvw.Media;
using Kvw.Uikit;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Shell;

/// <summary>
/// The scenes drawn with the older toolkit. The template comes through the resource loader and goes under the
/// older event camera; input is locked by a count of their own that switches that camera's touch input; the
/// older message box gets the back key and button messages first; a shared black panel can fade over the screen.
/// </summary>
public abstract partial class SceneMarlOld : Scene
{
    public const string STR_SCENE_MOLD_PATH = "Molds/Scenes/";

    private static readonly StringBuilder SB = new(1024);

    protected SceneMarlOld()
        : this(SceneManager.SCENEID_NONE)
    {
    }

    protected SceneMarlOld(int sceneId)
        : base(sceneId)
    {
    }

    /// <summary>The object made from the template while the scene is open.</summary>
    public SceneObject? SceneObject { get; private set; }

    public SceneMarlConfigOld? SceneConfig { get; private set; }

    public Transform? SceneTrans { get; private set; }

    /// <summary>The template path: the scene class's own name under the scenes folder.</summary>
    public string TemplatePath => SB.Clear().Append(STR_SCENE_MOLD_PATH).Append(GetType().Name).ToString();

    public void SetActive(bool active) => SceneObject?.SetActive(active);

    public T? GetSceneConfigComponent<T>()
        where T : class => SceneConfig as T;

    /// <summary>Sets the label to the string table's text for the id; nothing for the id Null or no label.</summary>
    public virtual void OnLocalize(Lumo2UILabel? label, StringTableKeys.ID stringId)
    {
        if (stringId == StringTableKeys.ID.Null || label == null)
            return;
        var table = StringTable.Inst;
        if (table != null)
            label.text = table[stringId];
    }

    /// <summary>Localises each label with the id at the same index; arrays of unequal length pair up to the shorter.</summary>
    public void OnLocalizeArr(Lumo2UILabel?[]? labels, StringTableKeys.ID[]? stringIds)
    {
        if (labels == null || stringIds == null)
            return;
        var n = Math.Min(labels.Length, stringIds.Length);
        for (var i = 0; i < n; i++)
            OnLocalize(labels[i], stringIds[i]);
    }

    /// <summary>Gives the left id to both left captions of the switch's font helper and the right id to both right ones.</summary>
    public void OnLocalizeSwitch(Lumo2UISwitch? swc, StringTableKeys.ID leftId, StringTableKeys.ID rightId)
    {
        if (swc == null)
            return;
        var helper = swc.GetComponent<Lumo2UISwitchFontHelper>();
        if (helper == null)
            return;
        OnLocalize(helper.LabelLeftBgFont, leftId);
        OnLocalize(helper.LabelLeftOnFont, leftId);
        OnLocalize(helper.LabelRightBgFont, rightId);
        OnLocalize(helper.LabelRightOnFont, rightId);
    }

    public override bool OnOpen(object?[]? param)
    {
        LockInput(true);
        var screen = Lumo2Screen.Inst;
        if (screen != null && screen.Camera != null)
        {
            screen.Camera.ClearFlags = CameraClearFlags.SolidColor;
            screen.Camera.BackgroundColor = Color.Black;
        }
        var path = TemplatePath;
        // Without its template or its configuration the scene could never end the change; give the change up.
        if (ResourcesLoader.Load(path) is not SceneObject mold)
            return FailOpen("SceneMarlOld: no scene template " + path);
        if (mold.GetComponent<SceneMarlConfigOld>() == null)
            return FailOpen("SceneMarlOld: the scene template " + path + " has no SceneMarlConfigOld");
        var copy = SceneObject.Instantiate(mold, Vector3.Zero, Quaternion.Identity);
        SceneObject = copy;
        SceneConfig = copy.GetComponent<SceneMarlConfigOld>();
        SceneTrans = copy.Transform;
        var cameraUI = screen != null && screen.CameraUI != null ? screen.CameraUI.Transform : null;
        if (cameraUI != null)
        {
            SceneTrans.SetParent(cameraUI, false);
            SceneTrans.LocalPosition = Vector3.Zero;
            SceneTrans.LocalScale = Vector3.One;
        }
        else
        {
            Debug.LogWarning("SceneMarlOld: no older toolkit camera; " + path + " stays at the root");
        }
        FindFadeOutPanel(screen);
        FadeOutPanel?.SetActive(false);
        return true;
    }

    public override void OnStart(object?[]? param)
    {
        SceneConfig?.StartCompleted();
        LockInput(false);
    }

    public override void OnStop()
    {
    }

    public override void OnClose()
    {
        var o = SceneObject;
        SceneObject = null;
        SceneConfig = null;
        SceneTrans = null;
        if (o == null)
            return;
        try
        {
            o.Transform.SetParent(null);
            o.SetActive(false);
            EngineObject.Destroy(o);
        }
        catch (Exception e)
        {
            Debug.LogWarning("SceneMarlOld: the scene object could not be destroyed: " + e);
        }
    }

    public override void OnUpdateGC(bool isUpdateGC)
    {
        WWWImage.RemoveUnusedRamCacheAll();
        if (isUpdateGC)
            Kvw.Engine.Resources.UnloadUnusedAssets();
        UIDlcSprite.Refresh();
    }

    public override void OnSuspend() => LLAudio.PauseAll(true);

    public override void OnResume() => LLAudio.PauseAll(false);

    /// <summary>The message box first; then the back key goes to <see cref="OnBack"/>.</summary>
    public override bool OnEvent(int what)
    {
        if (CommonPopup.OnEvent(what))
            return true;
        return what == EVENT_BACK && OnBack();
    }

    /// <summary>While the popup track runs every message is swallowed; otherwise the message box decides.</summary>
    public override bool OnMessage(int what, object? data)
    {
        var config = SceneConfig;
        if (config != null && config.ScenePopupTrack.Running)
            return true;
        return CommonPopup.OnMessage(what, data);
    }

    /// <summary>Offers the key to the popup track; an older scene never goes back on its own.</summary>
    public virtual bool OnBack()
    {
        var config = SceneConfig;
        if (config != null && config.ScenePopupTrack.Running)
            config.OnPressedBackButton();
        return true;
    }

    /// <summary>Once a frame, before the scene manager's step: the back key of the current older scene.</summary>
    public static void UpdateBackBtn()
    {
        if (SceneManager.GetCurrentScene() is not SceneMarlOld scene || LockInputState)
            return;
        var config = scene.SceneConfig;
        if (!((config != null && config.BackBtnEnabled) || CommonPopup.IsEventEnabled))
            return;
        if (Input.GetKeyDown(KeyCode.Escape))
            scene.OnEvent(EVENT_BACK);
    }

    /// <summary>Whether a touch that began in this frame lies inside the rectangle (screen pixels).</summary>
    public static bool TouchCheck(Rect bounds)
    {
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Phase != TouchPhase.Began)
                continue;
            var p = touch.Position;
            if (p.X >= bounds.XMin && p.X <= bounds.XMax && p.Y >= bounds.YMin && p.Y <= bounds.YMax)
                return true;
        }
        return false;
    }

    public static void InitPreloaded(bool[] checkArr) => Array.Clear(checkArr);

    public static bool CheckPreloaded(bool[] checkArr)
    {
        foreach (var done in checkArr)
        {
            if (!done)
                return false;
        }
        return true;
    }

    private bool FailOpen(string message)
    {
        Debug.LogError(message);
        LockInput(false);
        return false;
    }
}
