using Kvw.Data;
using Kvw.Engine;

namespace Kvw.Account;

/// <summary>
/// The login scene's widgets: the splash with the game language's text image, then the loading bar with the
/// stage and percentage texts and the version. The bar moves toward its target in a straight line over the
/// frames it was given.
/// </summary>
public class Login2SceneView : Behaviour
{
    public List<SceneObject> SplashRootList = [];
    public List<SceneObject> LoadingRootList = [];
    public WidgetPanel? SplashPanel;
    public WidgetSprite? SplashTextSprite;
    public WidgetLabel? LoadingStatusText;
    public WidgetLabel? LoadingStatusGaugeText;
    public WidgetProgressBar? LoadingProcessProgressBar;
    public WidgetLabel? Version;

    public int delayFrame;
    public float targetValue;

    public void BeginSplash()
    {
        SetActive(SplashRootList, true);
        SetActive(LoadingRootList, false);
        if (SplashTextSprite != null)
            SplashTextSprite.SpriteName = SplashSpriteName(LanguageDefine.Language);
    }

    public void EndSplash()
    {
        SetActive(SplashRootList, false);
        SetActive(LoadingRootList, true);
    }

    public static string SplashSpriteName(LanguageDefine.Languages language) => language switch
    {
        LanguageDefine.Languages.kr => "txt_kr",
        LanguageDefine.Languages.cn => "txt_cn",
        LanguageDefine.Languages.tw => "txt_tw",
        LanguageDefine.Languages.jp => "txt_jp",
        _ => "txt_us",
    };

    public void SetSplashAlpha(float alpha)
    {
        if (SplashPanel != null)
            SplashPanel.Alpha = alpha;
    }

    /// <summary>Below one frame the bar jumps at once and a running count is left as it is.</summary>
    public void ApplyLoadingProcessBarValue(float value, int delayFrame)
    {
        targetValue = value;
        if (delayFrame < 1)
            SetBar(value);
        else
            this.delayFrame = delayFrame;
    }

    public void UpdateBar()
    {
        if (delayFrame < 1)
        {
            SetBar(targetValue);
            return;
        }
        SetBar((targetValue + (BarValue * delayFrame)) / (delayFrame + 1));
        delayFrame--;
    }

    public float BarValue => LoadingProcessProgressBar != null ? LoadingProcessProgressBar.Value : 0f;

    public void ApplyVersion(string version)
    {
        if (Version != null)
            Version.Text = version;
    }

    private void SetBar(float value)
    {
        if (LoadingProcessProgressBar != null)
            LoadingProcessProgressBar.Value = value;
    }

    private static void SetActive(List<SceneObject> list, bool active)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] != null)
                list[i].SetActive(active);
        }
    }
}
