using System.Globalization;
using System.Text;
using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>
/// Counts a number on a label while the object's animation drives <see cref="animatedRatio"/> from 0 to 1; the
/// animation's "transition_end" event ends the count on the exact end value.
/// </summary>
public class NumberFrame : Behaviour, IAnimationEventTarget
{
    public const string EndEvent = "transition_end";

    public WidgetLabel? target;
    public string format = "{0}";
    public int beginValue;
    public int endValue = 100;
    public bool begin0;
    public float animatedRatio;
    public float displayRatio;
    public int displayValue;
    public Action? onFinish;

    // The format parsed once (again only when it is replaced) and the characters the label copies.
    [NonSerialized]
    private string? parsedFormat;

    [NonSerialized]
    private CompositeFormat? composite;

    [NonSerialized]
    private char[] digits = new char[32];

    [NonSerialized]
    private bool counting;

    public void SetDisplayValue(int value)
    {
        displayValue = value;
        if (target == null)
            return;
        if (!ReferenceEquals(parsedFormat, format))
        {
            composite = CompositeFormat.Parse(format ?? "{0}");
            parsedFormat = format;
        }
        int written;
        while (!digits.AsSpan().TryWrite(CultureInfo.InvariantCulture, composite!, out written, value))
            digits = new char[digits.Length * 2];
        target.SetText(digits.AsSpan(0, written));
    }

    public void UpdateUI(int end, Action? callback) => UpdateUI(begin0 ? 0 : displayValue, end, callback);

    public void UpdateUI(int begin, int end, Action? callback)
    {
        var animation = GetComponent<Animation>();
        if (animation != null)
            animation.Stop();
        onFinish = callback;
        beginValue = begin;
        endValue = end;
        if (begin == end)
        {
            Finish();
            return;
        }
        animatedRatio = 0f;
        displayRatio = 0f;
        ApplyRatio(0f);
        counting = true;
        if (animation != null)
        {
            animation.Enabled = true;
            animation.Rewind();
            animation.Play();
        }
    }

    public void OnAnimationEventImpl(string arg)
    {
        if (arg == EndEvent)
            Finish();
    }

    protected override void OnAwake()
    {
        if (target == null)
            target = GetComponent<WidgetLabel>();
    }

    // After the animation has applied this frame's pose.
    protected override void OnLateUpdate()
    {
        if (!counting || animatedRatio == displayRatio)
            return;
        displayRatio = Math.Clamp(animatedRatio, 0f, 1f);
        ApplyRatio(displayRatio);
    }

    private void Finish()
    {
        counting = false;
        displayRatio = 1f;
        ApplyRatio(1f);
        onFinish?.Invoke();
    }

    // The difference goes through single precision and the product to the even neighbour on a half; the ends are exact.
    private void ApplyRatio(float ratio)
    {
        int shown;
        if (ratio <= 0f)
            shown = beginValue;
        else if (ratio >= 1f)
            shown = endValue;
        else
        {
            var step = MathF.Round((float)((long)endValue - beginValue) * ratio, MidpointRounding.ToEven);
            shown = (int)Math.Clamp(beginValue + (long)step, int.MinValue, int.MaxValue);
        }
        SetDisplayValue(shown);
    }
}
