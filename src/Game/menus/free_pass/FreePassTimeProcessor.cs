using System.Collections;
using System.Globalization;
using System.Text;
using Kvw.Data;
using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>
/// The countdown behind a scene's time-pass frame: four times a second it reports the time left to its host,
/// and once the pass is no longer active it reports that and ends.
/// </summary>
public sealed class FreePassTimeProcessor
{
    public const string InactiveText = "00:00'00''";

    private const float TickSeconds = 0.25f;

    private readonly FreePassTimeSceneConfig config;
    private readonly MyInfo.MyFreePass myFreePass;
    private readonly TimeProvider clock;
    private readonly StringBuilder sb = new(20);
    private Routine? processCo;
    private double totalHoursFloor;
    private int minutes;
    private int seconds;

    // The text of sb, made only when a shown number changes, so a tick without a change allocates nothing.
    private string text = InactiveText;

    public FreePassTimeProcessor(FreePassTimeSceneConfig config, MyInfo.MyFreePass myFreePass, TimeProvider? clock = null)
    {
        this.config = config ?? throw new ArgumentNullException(nameof(config));
        this.myFreePass = myFreePass ?? throw new ArgumentNullException(nameof(myFreePass));
        this.clock = clock ?? UtcClock.Instance;
    }

    /// <summary>Whether a tick task is running.</summary>
    public bool IsRunning => processCo is { IsRunning: true };

    /// <summary>Restarts the countdown: one task at most, whatever ran before.</summary>
    public void StartProcess()
    {
        ResetNumbers();
        myFreePass.UpdateAcceptedCash();
        StopProcess();
        var started = config.StartFreePassProcess(FreePassProcess());
        // The first tick runs inside the start; a pass found inactive there has already ended the task.
        processCo = started is { IsRunning: true } ? started : null;
    }

    public void StopProcess()
    {
        if (processCo == null)
            return;
        var running = processCo;
        processCo = null;
        config.StopFreePassProcess(running);
    }

    /// <summary>Computes the time left once and reports it.</summary>
    public void UpdateOnce()
    {
        var left = myFreePass.ExpirationTime - clock.GetUtcNow().UtcDateTime;
        if (left.TotalSeconds > 0)
        {
            var hours = Math.Floor(left.TotalHours);
            var m = left.Minutes;
            var s = left.Seconds;
            if (hours != totalHoursFloor || m != minutes || s != seconds)
            {
                totalHoursFloor = hours;
                minutes = m;
                seconds = s;
                sb.Clear();
                sb.Append(CultureInfo.InvariantCulture, $"{hours:00}:{m:00}'{s:00}''");
                text = sb.ToString();
            }
            config.OnUpdateFreePassTime(true, text);
            return;
        }
        ResetNumbers();
        config.OnUpdateFreePassTime(false, InactiveText);
    }

    /// <summary>The tick task that <see cref="StartProcess"/> hands its host.</summary>
    public IEnumerator FreePassProcess()
    {
        var wait = new WaitSeconds(TickSeconds);
        var active = myFreePass.AcceptedCash;
        UpdateOnce();
        while (active)
        {
            yield return wait;
            active = myFreePass.UpdateAcceptedCash();
            UpdateOnce();
        }
        processCo = null;
    }

    // The numbers and the text they stand for go back together, so a later report never shows an old text.
    private void ResetNumbers()
    {
        totalHoursFloor = 0;
        minutes = 0;
        seconds = 0;
        text = InactiveText;
    }
}
