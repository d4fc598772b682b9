using Kvw.Data;
using Kvw.Menus;
using Kvw.Shell;
using Kvw.Shop;
using Vantor.Foundation;

namespace Kvw.Play;

/// <summary>
/// What the pause and game-over pages share: the replay cost, the replay check, song selection and the time
/// left on the pass. A button's flow holds <see cref="ProcessLock"/>, so a second tap meanwhile does nothing.
/// </summary>
public abstract class Ingame2RetryPage : SceneKVWPage
{
    public FreePassTimeFrame? freePassTimeFrame;
    protected MyInfo? myInfo;
    protected bool blockRetry;
    protected bool freePassActive;

    // Made once per page; the replay check's answers come back through these.
    [NonSerialized]
    private readonly Action restartAction;
    [NonSerialized]
    private readonly Action<Shop2SceneConfig.TabType> chargeAction;
    [NonSerialized]
    private readonly Action freePassExpiredAction;
    [NonSerialized]
    private readonly Action cancelAction;

    protected Ingame2RetryPage()
    {
        restartAction = () => Wrapper.GameRestart();
        chargeAction = OpenShop;
        freePassExpiredAction = () => Wrapper.OpenScene(GameDefine.ENUM_SCENE_MAIN_MENU2, []);
        cancelAction = () => ProcessLock = false;
    }

    public bool ProcessLock { get; set; }

    public bool IsShow() => Owner.ActiveSelf;

    protected Ingame2SceneConfig Hud => sceneConfig as Ingame2SceneConfig
        ?? throw new InvalidOperationException(GetType().Name + ": not bound to the HUD");

    protected Ingame2Scene Wrapper => Hud.SceneKVW as Ingame2Scene
        ?? throw new InvalidOperationException(GetType().Name + ": the HUD's scene is not the play");

    public void OnClickSelectMusic()
    {
        if (ProcessLock)
            return;
        ProcessLock = true;
        Wrapper.SelectMusic();
    }

    public void OnUpdateFreePassTime(FreePassTimeProcessor? processor, bool active, string text) =>
        freePassTimeFrame?.ApplyLeftTime(freePassActive, text);

    /// <summary>The steps both pages start with: the lock, the player, the retry look and the replay cost.</summary>
    protected void InitializeCommon(MyInfo? my, bool onetime, Kvw.CommonUi.QL2ButtonDirection? retry, RetryPatternPointView pointView)
    {
        ProcessLock = false;
        myInfo = my;
        blockRetry = onetime;
        retry?.SetEnabled(!onetime);
        var state = GameStateManager.Instance.GetState<LastSelectedPatternUsePointState>();
        var point = state?.SelectedPatternUsePointData;
        pointView.ApplyPoint(point?.PointType ?? 0, point?.PointValue ?? 0, my?.Point ?? 0, my?.Cash ?? 0);
        freePassActive = state?.FreePassActived ?? false;
    }

    /// <summary>The replay check; a replay keeps the lock until the HUD starts the pages again.</summary>
    protected void Retry()
    {
        if (blockRetry || ProcessLock)
            return;
        ProcessLock = true;
        var my = myInfo ?? QVA.My ?? new MyInfo();
        new IngameRestartProcessor(my, Hud.ScenePopupTrack, restartAction, chargeAction, freePassExpiredAction, cancelAction).Process();
    }

    /// <summary>Points run short: the way back to this play is dropped and the item shop opens on the tab that sells them.</summary>
    protected void OpenShop(Shop2SceneConfig.TabType tab)
    {
        SceneHistory.ClearHistory();
        OpenItemShop(tab);
    }

    protected void OpenItemShop(Shop2SceneConfig.TabType tab) =>
        Wrapper.OpenScene(GameDefine.ENUM_SCENE_SHOP2, [new Shop2SceneParam { InitialTab = tab }]);
}
