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
