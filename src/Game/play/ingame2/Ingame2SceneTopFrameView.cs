using System.Globalization;
using System.Text;
using Kvw.Engine;

namespace Kvw.Play;

/// <summary>The top frame's widgets: life and fever bars, score, maximum combo and accuracy. Numbers go through one reused builder.</summary>
[Serializable]
public class Ingame2SceneTopFrameView
{
    public WidgetSprite? DefaultPanel;
    public WidgetSprite? SkinPannel;
    public WidgetProgressBar? Life;
    public SceneObject? LifeMaxFx;
    public WidgetLabel? Rate;
    public WidgetLabel? MaxCombo;
    public WidgetLabel? Score;
    public WidgetButton? FeverButtonCollider;
    public WidgetProgressBar? Fever;

    /// <summary>Optional.</summary>
    public SceneObject? FeverFx;

    [NonSerialized]
    public readonly StringBuilder sb = new(16);

    public void ApplyLifeGauge(bool full, float value)
    {
        if (Life != null)
            Life.Value = value;
        if (LifeMaxFx != null && LifeMaxFx.ActiveSelf != full)
            LifeMaxFx.SetActive(full);
    }

    public void ApplyScore(uint score) => ApplyNumber(Score, score);

    // Every character the numbers show, in each number's own size, and more of them than a play reaches.
    private const string AllDigits = "0123456789";
    private const string AllRateCharacters = "0123456789.%";

    /// <summary>
    /// Draws the panel now with the bar at its fullest: the numbers at their widest with every character they show,
    /// both gauges full and their effects on. The font's glyphs, the labels' quads and the panel's draw objects and
    /// buffers are made at load, not in the frames of a play in which a number first shows a digit or gains one, or
    /// an effect first lights. The gauges and effects are as they were after; the caller shows the real numbers.
    /// </summary>
    public void PrepareAtFullest(WidgetPanel? panel)
    {
        var life = Life?.Value ?? 0f;
        var fever = Fever?.Value ?? 0f;
        var lifeFx = LifeMaxFx?.ActiveSelf ?? false;
        var feverFx = FeverFx?.ActiveSelf ?? false;
        Score?.SetText(AllDigits);
        MaxCombo?.SetText(AllDigits);
        Rate?.SetText(AllRateCharacters);
        ApplyLifeGauge(true, 1f);
        ApplyFeverGauge(1f);
        FeverFx?.SetActive(true);
        panel?.RebuildNow();
        ApplyLifeGauge(lifeFx, life);
        ApplyFeverGauge(fever);
        FeverFx?.SetActive(feverFx);
    }

    public void ApplyMaxCombo(uint maxCombo) => ApplyNumber(MaxCombo, maxCombo);

    public void ApplyAccuracy(float accuracy)
    {
        if (Rate == null)
            return;
        sb.Clear();
        sb.Append(CultureInfo.InvariantCulture, $"{accuracy * 100f:0.0}%");
        Rate.SetText(sb);
    }

    public void ApplyFeverGauge(float feverGauge)
    {
        if (Fever != null)
            Fever.Value = feverGauge;
    }

    /// <summary>The fever button can be touched only while the gauge is full.</summary>
    public void ApplyFever(bool full)
    {
        if (FeverButtonCollider != null && FeverButtonCollider.IsEnabled != full)
            FeverButtonCollider.IsEnabled = full;
        if (FeverFx != null && FeverFx.ActiveSelf != full)
            FeverFx.SetActive(full);
    }

    private void ApplyNumber(WidgetLabel? label, uint value)
    {
        if (label == null)
            return;
        sb.Clear();
        sb.Append(value);
        label.SetText(sb);
    }
}
