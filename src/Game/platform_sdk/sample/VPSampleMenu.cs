using Kvw.Engine;

namespace Kvw.PlatformSdk.Sample;

/// <summary>
/// What the two immediate-mode sample menus share: the view-closed listener, the title and two columns of
/// buttons sized to the screen, each press logging the button's name before its action.
/// </summary>
public abstract class VPSampleMenu : Behaviour, IImmediateGui
{
    public System.Numerics.Vector2 scrollPosition;

    private readonly GuiStyle titleStyle = new() { FontSize = 30, Bold = true };
    private readonly GuiStyle buttonStyle = new();
    private VPPlugController? listenedTo;

    /// <summary>The bold title across the top.</summary>
    protected abstract string Title { get; }

    /// <summary>The first column's buttons, top to bottom.</summary>
    protected abstract string[] FirstColumn { get; }

    /// <summary>The second column's buttons, top to bottom.</summary>
    protected abstract string[] SecondColumn { get; }

    /// <summary>Sizes the buttons and their text to the screen's width.</summary>
    public static void CalculateUIProperty(out int fontSize, out float btnWidth, out float btnHeight) =>
        CalculateUIProperty(Screen.Width, out fontSize, out btnWidth, out btnHeight);

    internal static void CalculateUIProperty(int width, out int fontSize, out float btnWidth, out float btnHeight)
    {
        btnWidth = (width / 2f) - 50;
        (fontSize, btnHeight) = width switch
        {
            > 1200 => (32, 80f),
            > 900 => (24, 60f),
            > 600 => (20, 50f),
            _ => (16, 40f),
        };
    }

    public void OnProfileChange(string text) => VPUtils.Log("OnProfileChange", text);

    public void OnImmediateGui()
    {
        CalculateUIProperty(out var fontSize, out var w, out var h);
        buttonStyle.FontSize = fontSize;
        ImmediateGui.Label(new Rect(10, 0, Screen.Width, 50), Title, titleStyle);
        DrawColumn(FirstColumn, 20, w, h);
        DrawColumn(SecondColumn, (Screen.Width / 2f) + 20, w, h);
    }

    /// <summary>The action of a pressed button, after its log line.</summary>
    protected abstract void OnPressed(string button);

    protected override void OnStart()
    {
        listenedTo = VPPlugController.Instance;
        listenedTo.OnViewClose += OnViewClose;
    }

    protected override void OnDestroyed()
    {
        if (listenedTo == null)
            return;
        listenedTo.OnViewClose -= OnViewClose;
        listenedTo = null;
    }

    /// <summary>Asks for the permissions the samples use that are not granted yet, and only for those.</summary>
    internal static void GrantMissingPermissions(VPEventHandler handler)
    {
        var vp = VPPlugController.Instance;
        var missing = vp.HasPermissions([Constants.Android.Permission.CAMERA, Constants.Android.Permission.READ_PHONE_STATE, Constants.Android.Permission.GET_ACCOUNTS]);
        if (missing.Count > 0)
            vp.GrantPermissions(missing, handler);
    }

    /// <summary>The samples' init properties, from the SDK's settings.</summary>
    internal static PropertyBuilder SettingsProperties(bool shareUdid) =>
        new PropertyBuilder(VaroPlusSettings.VaroAppId, VaroPlusSettings.VaroAppKey, VaroPlusSettings.VaroAppSecret)
            .TargetServer(VaroPlusSettings.TargetServer)
            .LogLevel(VaroPlusSettings.LogLevel)
            .AndroidGcmSenderId(VaroPlusSettings.GcmSenderId)
            .ShareUdid(shareUdid)
            .AndroidUseImei(true)
            .UseAnalytics(true)
            .AndroidMarket(VaroPlusSettings.AndroidMarket)
            .AndroidScreenOrientation(VaroPlusSettings.AndroidScreenOrientation)
            .AndroidCsboardOrientation(VaroPlusSettings.AndroidCSBoardOrientation);

    /// <summary>A handler that logs its answers with these texts.</summary>
    protected static VPEventHandler Logged(string success, string fail) => new(p => VPUtils.Log(success, p), p => VPUtils.Log(fail, p));

    private static void OnViewClose(string payload) => VPUtils.Log("OnViewClose", payload);

    private void DrawColumn(string[] buttons, float x, float w, float h)
    {
        var y = 50f;
        foreach (var name in buttons)
        {
            if (ImmediateGui.Button(new Rect(x, y, w, h), name, buttonStyle))
            {
                VPUtils.Log(name);
                OnPressed(name);
            }
            y += h + 20;
        }
    }
}
