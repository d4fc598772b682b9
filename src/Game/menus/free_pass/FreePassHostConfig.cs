using System.Collections;
using System.Globalization;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>
/// A menu scene's configuration with the top bar and the time pass's countdown: the top bar binds before the
/// base wake-up, the watcher runs on this object and its reports go to the frame.
/// </summary>
public abstract class FreePassHostConfig : SceneKVWBindConfig, FreePassTimeSceneConfig
{
    public TopFrame? topFrame;
    public FreePassTimeFrame? freePassTimeFrame;
    public FreePassTimeProcessor? freePassProcessor;

    protected override void OnAwake()
    {
        BindChildren<TopFrame>();
        topFrame ??= Owner.GetComponentInChildren<TopFrame>(true);
        base.OnAwake();
    }

    /// <summary>A player model without a time pass has no watcher.</summary>
    protected void StartFreePassWatcher(MyInfo? my)
    {
        freePassProcessor?.StopProcess();
        freePassProcessor = null;
        if (my?.FreePass == null)
            return;
        freePassProcessor = new FreePassTimeProcessor(this, my.FreePass);
        freePassProcessor.StartProcess();
    }

    public Routine StartFreePassProcess(IEnumerator freePassProcess) => StartRoutine(freePassProcess);

    public void StopFreePassProcess(Routine processCo) => StopRoutine(processCo);

    public void OnUpdateFreePassTime(bool active, string timeString) => freePassTimeFrame?.ApplyLeftTime(active, timeString);

    /// <summary>The scene may have closed while a reply or a load was under way.</summary>
    protected bool IsLive() => !Owner.IsDestroyed && !Owner.IsDestroyQueued && m_Scene != null;

    /// <summary>A one-button box with an empty title on the scene's popup track; its result is not read.</summary>
    protected void ShowMessage(string key) =>
        ScenePopupTrack.Show(NewCommonPopup.CreateOneEx(string.Empty, Text(key), Text("COMMON_MB_001_OK"), false, null));

    protected static string Text(string key) => QVA.StringTable.GetLocalizeString(key);

    protected static string Format(string key, object? arg0) => string.Format(CultureInfo.CurrentCulture, Text(key), arg0);
}
