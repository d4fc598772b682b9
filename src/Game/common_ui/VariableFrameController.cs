using Kvw.Engine;
using Kvw.Shell;

namespace Kvw.CommonUi;

/// <summary>
/// Lowers the target frame rate step by step while nobody touches the screen and returns to the full rate
/// at the first touch; scenes that keep music or video in time, and callers who ask for it, keep the full rate.
/// </summary>
public class VariableFrameController : Behaviour
{
    /// <summary>The rate in suppressed scenes and while forced.</summary>
    public static readonly int maxFpsVal = 60;

    /// <summary>The rate while the screen is touched.</summary>
    public static readonly int maxOutgameFpsVal = 60;

    /// <summary>Idle thresholds in seconds; the first pair only gives the starting rate.</summary>
    private static readonly float[] timeVal = [0f, 3f, 6f, 10f, 25f];

    private static readonly int[] fpsVal = [60, 48, 36, 24, 18];

    private static readonly HashSet<int> suppressSceneIds = [];

    private static VariableFrameController? current;

    private bool useMaxFps;
    private float lastInputTime;
    private int targetFps;

    /// <summary>The governor created last, while it lives.</summary>
    public static VariableFrameController? Current => current;

    /// <summary>Whether a caller forces the full rate.</summary>
    public bool MaxFrameRateForced => useMaxFps;

    /// <summary>The rate this governor last set; 0 before it set one.</summary>
    public int TargetFps => targetFps;

    /// <summary>Scenes in which the full rate always applies; the set only grows.</summary>
    public static void AddSuppressScene(int sceneId) => suppressSceneIds.Add(sceneId);

    public static bool IsSuppressScene(int sceneId) => suppressSceneIds.Contains(sceneId);

    /// <summary>Forces the full rate (or stops forcing it); either way the idle count starts again.</summary>
    public void EnableMaxFrameRate(bool enabled)
    {
        useMaxFps = enabled;
        lastInputTime = Time.Elapsed;
    }

    public void InitFrameRate()
    {
        SetFrameRate(IsMaxForced() ? maxFpsVal : fpsVal[0]);
        lastInputTime = Time.Elapsed;
    }

    public void AutoAdjustFrameRate()
    {
        if (IsMaxForced())
        {
            SetFrameRate(maxFpsVal);
            return;
        }
        var now = Time.Elapsed;
        if (Input.GetMouseButton(0) || Input.TouchCount > 0)
        {
            SetFrameRate(maxOutgameFpsVal);
            lastInputTime = now;
            return;
        }
        for (var k = timeVal.Length - 1; k > 0; k--)
        {
            if (now > lastInputTime + timeVal[k])
            {
                SetFrameRate(fpsVal[k]);
                return;
            }
        }
    }

    protected override void OnAwake() => current = this;

    protected override void OnStart() => InitFrameRate();

    protected override void OnUpdate() => AutoAdjustFrameRate();

    protected override void OnDestroyed()
    {
        if (current == this)
            current = null;
    }

    private bool IsMaxForced() => useMaxFps || suppressSceneIds.Contains(SceneManager.CurrentSceneId);

    private void SetFrameRate(int rate)
    {
        if (rate == targetFps)
            return;
        QualitySettings.VSyncCount = 0;
        Time.TargetFrameRate = rate;
        targetFps = rate;
    }
}
