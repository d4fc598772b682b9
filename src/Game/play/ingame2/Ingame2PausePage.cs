namespace Kvw.Play;

/// <summary>The pause page: go on (through the count-down), play again, or back to song selection.</summary>
public class Ingame2PausePage : Ingame2RetryPage
{
    public Ingame2PausePageView view = new();

    protected override void OnBind()
    {
        Ingame2SceneMolds.BindClick(this, "Resume", OnClickGameResume);
        Ingame2SceneMolds.BindClick(this, "Retry", OnClickGameRestart);
        Ingame2SceneMolds.BindClick(this, "SelectMusic", OnClickSelectMusic);
    }

    public override void Initialize(InitDataBase? initData)
    {
        var data = initData as Ingame2PausePageInitData
            ?? throw new ArgumentException("Ingame2PausePage: the init data is not " + nameof(Ingame2PausePageInitData), nameof(initData));
        InitializeCommon(data.MyInfo, data.Onetime, view.Retry, view.RetryPatternPointView);
    }

    /// <summary>Not guarded: the play hides the page, counts down and goes on.</summary>
    public void OnClickGameResume() => Wrapper.GameResume();

    public void OnClickGameRestart() => Retry();
}
