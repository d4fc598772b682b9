/*
 * Keeps a knob's position in step with a checkbox, which owns the on/off state. Knob events either
 * toggle the checkbox or leave it alone, and the checkbox's state event sets TargetPos, toward
 * which the late update then moves the knob a little each frame. TargetPos is 0 or 1 during a
 * slide and -1 when none is pending. Awake must run first, because it connects the events and
 * collects the widgets that tinting walks through.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// An on/off slide switch: a checkbox holds the state and a drag-and-drop knob slides between the two ends
/// of its bounds. A tap toggles it; a drag flips it when the knob went far enough toward the other end,
/// otherwise the knob slides back. The knob follows every state change with a short slide.
/// </summary>
public class Lumo2UISwitch : Behaviour
{
    private const float Near = 0.01f;

    public Lumo2UICheckbox? Chk;
    public Lumo2UIDragAndDrop? Button;
    public float Speed = 0.2f;
    /// <summary>
    /// Share of the travel, measured from the resting end, that a drag must pass to flip the
    /// switch; awake clamps it.
    /// </summary>
    public float CheckDistance = 0.5f;
    public bool Inverse;
    public Color EnableColor = new(1f, 1f, 1f, 1f);
    public Color PressedColor = new(0.8f, 0.8f, 0.8f, 1f);
    public Color DisableColor = new(0.390625f, 0.390625f, 0.390625f, 1f);
    public Lumo2UIWidget[]? IgnoreColorUpdates;
    protected Lumo2UIWidget[] mChkWidgets = [];
    protected Lumo2UIWidget[] mButtonWidgets = [];
    public float TargetPos = -1f;
    public bool IsOnDragging;

    // Made once so subscribing and tinting make no delegate per call.
    private Lumo2UICheckbox.OnStateChange? mStateHandler;

    public Lumo2UIWidget[] ChkWidgets => mChkWidgets;

    public Lumo2UIWidget[] ButtonWidgets => mButtonWidgets;

    public bool IsEnabled
    {
        get => Enabled;
        set
        {
            if (Chk != null)
                Chk.Enabled = value;
            Enabled = value;
            if (Button != null)
                Button.IsEnabled = value;
            // Before awake the widget arrays are empty, so setting this earlier changes the
            // enabled states but tints nothing.
            UpdateColor(value ? EnableColor : DisableColor, true);
        }
    }

    /// <summary>
    /// Gives 1 when the two flags differ and 0 when they match: on and inverted rests at 0, off and
    /// inverted at 1.
    /// </summary>
    public static float CalcNormalPos(bool on, bool inverse)
    {
        var p = on ? 1f : 0f;
        return inverse ? 1f - p : p;
    }

    public bool CheckIfIgnoreColorUpdate(Lumo2UIWidget? widget)
    {
        if (IgnoreColorUpdates == null || widget == null)
            return false;
        for (var i = 0; i < IgnoreColorUpdates.Length; i++)
        {
            if (ReferenceEquals(IgnoreColorUpdates[i], widget))
                return true;
        }
        return false;
    }

    public void SetImmediate(bool on)
    {
        if (Chk == null)
            return;
        Chk.isChecked = on;
        // Runs after the assignment so that any slide the state change started is cancelled and
        // the knob lands at once.
        UpdateImmediate();
    }

    public void UpdateImmediate()
    {
        if (Button == null || Chk == null)
            return;
        var p = CalcNormalPos(Chk.isChecked, Inverse);
        Button.NormalizedPos = new Vector2(p, p);
        TargetPos = -1f;
    }

    protected override void OnAwake()
    {
        // Keeps both thresholds inside the travel: at 0 the slightest drag would flip the switch,
        // and at 1 no position within 0 to 1 could.
        CheckDistance = Math.Clamp(CheckDistance, 0.1f, 0.9f);
        if (Chk != null)
        {
            mStateHandler = OnCheckStateChange;
            Chk.onStateChange += mStateHandler;
            Chk.time = 0f;
            mChkWidgets = Chk.Owner.GetComponentsInChildren<Lumo2UIWidget>(true);
        }
        if (Button != null)
        {
            // These are plain assignments that replace handlers set earlier, unlike the checkbox
            // event above, which is added to.
            Button.OnEventDragStart = OnKnobPress;
            Button.OnEventDragging = OnKnobDrag;
            Button.OnEventDrop = OnKnobDrop;
            mButtonWidgets = Button.Owner.GetComponentsInChildren<Lumo2UIWidget>(true);
        }
    }

    protected override void OnDestroyed()
    {
        if (Chk != null && mStateHandler != null)
            Chk.onStateChange -= mStateHandler;
    }

    private void UpdateColor(Color c, bool body)
    {
        var check = Chk != null ? Chk.checkSprite : null;
        var unchecked_ = Chk != null && !Chk.isChecked;
        for (var i = 0; i < mButtonWidgets.Length; i++)
        {
            var w = mButtonWidgets[i];
            if (w == null || CheckIfIgnoreColorUpdate(w))
                continue;
            // A hidden check mark must stay hidden under the knob's looks.
            if (unchecked_ && ReferenceEquals(w, check))
                continue;
            w.color = c;
        }
        if (!body)
            return;
        for (var i = 0; i < mChkWidgets.Length; i++)
        {
            var w = mChkWidgets[i];
            if (w == null || CheckIfIgnoreColorUpdate(w))
                continue;
            // The body tint gives an unchecked check mark the new red, green and blue but leaves
            // its own alpha, so it does not appear while the switch is off.
            var a = unchecked_ && ReferenceEquals(w, check) ? w.color.a : c.a;
            w.color = new Color(c.r, c.g, c.b, a);
        }
    }

    private void OnKnobPress(Lumo2UIDragAndDrop dad)
    {
        // Cleared on each press, so a drop with no drag event in between counts as a tap.
        IsOnDragging = false;
        UpdateColor(PressedColor, false);
    }

    private void OnKnobDrag(Lumo2UIDragAndDrop dad) => IsOnDragging = true;

    private void OnKnobDrop(Lumo2UIDragAndDrop dad)
    {
        UpdateColor(Enabled ? EnableColor : DisableColor, false);
        if (Chk == null)
            return;
        if (!IsOnDragging)
        {
            Chk.OnUserToggle();
            return;
        }
        var n = dad.NormalizedPos;
        var c = dad.UseX ? n.X : n.Y;
        var side = CalcNormalPos(Chk.isChecked, Inverse);
        // With CheckDistance 0.3, a knob resting at 1 flips once dropped below 0.7, and one
        // resting at 0 flips once dropped above 0.3.
        var flip = side >= 1f ? c < 1f - CheckDistance : c > CheckDistance;
        var before = Chk.isChecked;
        if (flip)
            Chk.OnUserToggle();
        // A refused toggle (a disabled checkbox) sends the knob home as well.
        if (Chk.isChecked == before)
            OnCheckStateChange(before ? Lumo2UICheckbox.FLAG.Checked : Lumo2UICheckbox.FLAG.Unchecked);
    }

    /// <summary>
    /// Reads the checkbox itself and ignores the flag, so a direct call and the event give the same
    /// target.
    /// </summary>
    private void OnCheckStateChange(Lumo2UICheckbox.FLAG flag)
    {
        if (Button == null || Chk == null)
            return;
        // With no axis in use the late update could never arrive, and the slide would stay pending
        // for good.
        if (!Button.UseX && !Button.UseY)
        {
            TargetPos = -1f;
            return;
        }
        TargetPos = CalcNormalPos(Chk.isChecked, Inverse);
        var n = Button.NormalizedPos;
        if ((!Button.UseX || MathF.Abs(n.X - TargetPos) < Near) && (!Button.UseY || MathF.Abs(n.Y - TargetPos) < Near))
        {
            Button.NormalizedPos = new Vector2(TargetPos, TargetPos);
            TargetPos = -1f;
        }
    }

    protected override void OnLateUpdate()
    {
        if (TargetPos == -1f || Button == null)
            return;
        // Speed is the time for the full travel: at 0.2, a frame of 0.02 moves the knob by 0.1, so
        // a whole slide takes about ten frames. Zero or less crosses in one frame.
        var step = Speed > 0f ? Time.DeltaTime / Speed : 1f;
        var n = Button.NormalizedPos;
        var arrived = false;
        if (Button.UseX)
        {
            n.X = Toward(n.X, step);
            arrived |= MathF.Abs(n.X - TargetPos) < Near;
        }
        if (Button.UseY)
        {
            n.Y = Toward(n.Y, step);
            arrived |= MathF.Abs(n.Y - TargetPos) < Near;
        }
        // One axis arriving is enough to end the slide; both coordinates are then set to the exact
        // end, which removes the leftover within Near.
        if (arrived)
        {
            Button.NormalizedPos = new Vector2(TargetPos, TargetPos);
            TargetPos = -1f;
        }
        else
        {
            Button.NormalizedPos = n;
        }
    }

    /// <summary>
    /// The targets are the ends of the range, so the clamp also stops a large step from
    /// overshooting.
    /// </summary>
    private float Toward(float v, float step) => Math.Clamp(v < TargetPos ? v + step : v - step, 0f, 1f);
}
