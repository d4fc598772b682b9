/*
 * Keeps a value between 0 and 1 and draws it as a bar with an optional thumb. Touches reach
 * UpdateDrag, which projects them onto the bar's plane, while arrow keys, sliderValue and
 * ForceUpdate supply values directly; these paths all end in Set, which clamps, snaps, redraws and
 * announces. rawValue keeps the clamped input and mStepValue the snapped result that listeners
 * receive. A release goes through Set once more with force, so listeners hear an end-of-press
 * notification even if the value stood still.
 */
using System.Numerics;
using Kvw.Engine;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Uikit;

/// <summary>
/// A bar whose value between 0 and 1 is set by pressing and dragging on its collider or a separate thumb,
/// by arrow keys or by code. The value shows as a scaled foreground (or a filled sprite) and a moved thumb,
/// may snap to steps, and each change is announced by message and callback, the one ending a press marked.
/// </summary>
public class Lumo2UISlider : Lumo2IgnoreTimeScale
{
    public enum Direction
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public delegate void OnValueChange(float val);

    public const string NoTargetWarning = "UISlider expected to find a foreground object or a box collider to work with";
    public const string RadialThumbWarning = "Slider thumb is only supported with Horizontal or Vertical fill direction";

    /// <summary>The slider whose message is being sent.</summary>
    public static Lumo2UISlider? current;

    public Transform? foreground;
    public Transform? thumb;
    public Direction direction = Direction.Horizontal;
    /// <summary>
    /// Size of the bar at value 1. Left at zero, it is measured by Init from the foreground's scale
    /// or, without a foreground, from the collider.
    /// </summary>
    public Vector2 fullSize = Vector2.Zero;
    public SceneObject? eventReceiver;
    public string functionName = "OnSliderChange";
    public OnValueChange? onValueChange;
    public int numberOfSteps;
    public float rawValue = 1f;
    /// <summary>
    /// The snapped value last drawn and announced; Set compares new input with this, not with
    /// rawValue.
    /// </summary>
    protected float mStepValue = 1f;
    protected BoxCollider? mCol;
    protected Transform? mTrans;
    protected Transform? mFGTrans;
    protected Lumo2UIWidget? mFGWidget;
    protected Lumo2UIFilledSprite? mFGFilled;
    protected bool mInitDone;

    private Lumo2UIEventListener.BoolDelegate? mThumbPress;
    private Lumo2UIEventListener.VectorDelegate? mThumbDrag;

    public bool isPressBar { get; set; }

    public bool isPressReleasedBar { get; set; }

    public bool isPressThumb { get; set; }

    public bool isPressReleasedThumb { get; set; }

    /// <summary>
    /// True just during the notification that ends a press, so listeners must read it inside their
    /// handler.
    /// </summary>
    public bool isPressLastUpdate { get; set; }

    public bool isPress => isPressBar || isPressThumb;

    public float sliderValue
    {
        get => mStepValue;
        set => Set(value, false);
    }

    /// <summary>
    /// Snaps, redraws and announces again from rawValue, even if nothing changed; useful after
    /// numberOfSteps or fullSize is altered.
    /// </summary>
    public void ForceUpdate() => Set(rawValue, true);

    protected override void OnAwake()
    {
        mTrans = Transform;
        // Any other collider type gives null, and UpdateDrag then ignores touches, those on the
        // thumb included; keys and code still work.
        mCol = GetComponent<Collider>() as BoxCollider;
    }

    protected override void OnStart()
    {
        Init();
        if (thumb != null && thumb.Owner.GetComponent<Collider>() != null)
        {
            var listener = Lumo2UIEventListener.Get(thumb.Owner);
            mThumbPress ??= OnPressThumb;
            mThumbDrag ??= OnDragThumb;
            listener.onPress += mThumbPress;
            listener.onDrag += mThumbDrag;
        }
        Set(rawValue, true);
    }

    private void Init()
    {
        mInitDone = true;
        if (foreground != null)
        {
            mFGWidget = foreground.Owner.GetComponent<Lumo2UIWidget>();
            mFGFilled = mFGWidget as Lumo2UIFilledSprite;
            mFGTrans = foreground;
            // The scale must be measured before Set shrinks the foreground. If Set already ran
            // ahead of OnStart, fullSize is filled in by now and this test keeps it.
            if (fullSize == Vector2.Zero)
            {
                var s = foreground.LocalScale;
                fullSize = new Vector2(s.X, s.Y);
            }
        }
        else if (mCol != null)
        {
            if (fullSize == Vector2.Zero)
            {
                var s = mCol.Size;
                fullSize = new Vector2(s.X, s.Y);
            }
        }
        else
        {
            Debug.LogWarning(NoTargetWarning, this);
        }
    }

    private void Set(float input, bool force)
    {
        // A disabled slider drops the input completely; rawValue is not stored for later either.
        if (!Enabled)
            return;
        // Code may assign a value before OnStart has run, and the drawing below needs fullSize.
        if (!mInitDone)
            Init();
        var v = Math.Clamp(input, 0f, 1f);
        if (v < 0.001f)
            v = 0f;
        rawValue = v;
        // Five steps make four intervals: 0.6 becomes round(2.4) / 4 = 0.5. An exact half goes to
        // the even step, so 0.625 also gives 0.5. With 0 or 1 steps the value stays continuous.
        if (numberOfSteps > 1)
            v = MathF.Round(v * (numberOfSteps - 1), MidpointRounding.ToEven) / (numberOfSteps - 1);
        // rawValue has been updated by now, so small moves within one step are remembered without
        // being announced.
        if (!force && v == mStepValue)
            return;
        mStepValue = v;
        var s = new Vector3(fullSize.X, fullSize.Y, 0f);
        if (direction == Direction.Horizontal)
            s.X *= v;
        else
            s.Y *= v;
        if (mFGFilled != null)
        {
            mFGFilled.fillAmount = v;
        }
        else if (foreground != null)
        {
            foreground.LocalScale = s;
            if (mFGWidget != null)
            {
                // A bar scaled to nothing is hidden by disabling its widget, which must be enabled
                // again once the value rises.
                if (v > 0.001f)
                {
                    mFGWidget.Enabled = true;
                    mFGWidget.MarkAsChanged();
                }
                else
                {
                    mFGWidget.Enabled = false;
                }
            }
        }
        if (thumb != null)
            PlaceThumb(s);
        // The release flags set by Press are used up here, so a release marks a single
        // notification.
        if (isPressReleasedBar || isPressReleasedThumb)
        {
            isPressReleasedBar = false;
            isPressReleasedThumb = false;
            isPressLastUpdate = true;
        }
        else
        {
            isPressLastUpdate = false;
        }
        if (eventReceiver != null && !string.IsNullOrEmpty(functionName))
        {
            current = this;
            try
            {
                eventReceiver.SendMessage(functionName, mStepValue);
            }
            finally
            {
                current = null;
            }
        }
        // Runs after the message, when current has been cleared; a callback has to know its slider
        // by other means.
        onValueChange?.Invoke(mStepValue);
        isPressLastUpdate = false;
    }

    private void PlaceThumb(Vector3 s)
    {
        // Expects s to be fullSize already scaled by the value, so its end is where the thumb
        // belongs.
        var p = thumb!.LocalPosition;
        if (mFGFilled != null)
        {
            switch (mFGFilled.fillDirection)
            {
                case Lumo2UIFilledSprite.FillDirection.Horizontal:
                    // An inverted fill grows from the far end: with fullSize.X 200 and value 0.25,
                    // s.X is 50 and the thumb goes to 150.
                    p.X = mFGFilled.invert ? fullSize.X - s.X : s.X;
                    break;
                case Lumo2UIFilledSprite.FillDirection.Vertical:
                    p.Y = mFGFilled.invert ? fullSize.Y - s.Y : s.Y;
                    break;
                default:
                    Debug.LogWarning(RadialThumbWarning, this);
                    // A radial fill has no straight edge to follow, so the thumb keeps its place.
                    return;
            }
        }
        else if (direction == Direction.Horizontal)
        {
            p.X = s.X;
        }
        else
        {
            p.Y = s.Y;
        }
        thumb.LocalPosition = p;
    }

    protected void OnPress(bool pressed) => Press(pressed, false);

    // The bar and the thumb keep separate flags so a release is matched to its own press.
    private void Press(bool pressed, bool onThumb)
    {
        if (!Enabled)
            return;
        if (pressed)
        {
            if (onThumb)
                isPressThumb = true;
            else
                isPressBar = true;
            // The value jumps to the touched point at once, before any drag.
            UpdateDrag();
            return;
        }
        // A release without a press recorded for the same part is ignored.
        if (onThumb ? !isPressThumb : !isPressBar)
            return;
        if (onThumb)
        {
            isPressThumb = false;
            isPressReleasedThumb = true;
        }
        else
        {
            isPressBar = false;
            isPressReleasedBar = true;
        }
        // Forced, because the value seldom differs from the last drag and the release would
        // otherwise go unannounced.
        Set(rawValue, true);
    }

    protected void OnDrag(Vector2 delta)
    {
        if (Enabled)
            UpdateDrag();
    }

    private void OnPressThumb(SceneObject go, bool pressed) => Press(pressed, true);

    private void OnDragThumb(SceneObject go, Vector2 delta)
    {
        if (Enabled)
            UpdateDrag();
    }

    protected void OnKey(KeyCode key)
    {
        if (!Enabled)
            return;
        // One key press moves one step: with five steps that is 0.25, so raw 0.6, shown as 0.5,
        // becomes 0.85 and shows as 0.75. A continuous slider moves by an eighth, and Set clamps
        // at the ends.
        var step = numberOfSteps > 1 ? 1f / (numberOfSteps - 1) : 0.125f;
        if (direction == Direction.Vertical)
        {
            if (key == KeyCode.UpArrow)
                Set(rawValue + step, false);
            else if (key == KeyCode.DownArrow)
                Set(rawValue - step, false);
        }
        else if (key == KeyCode.RightArrow)
        {
            Set(rawValue + step, false);
        }
        else if (key == KeyCode.LeftArrow)
        {
            Set(rawValue - step, false);
        }
    }

    private void UpdateDrag()
    {
        var cam = Lumo2UICamera.currentCamera;
        var touch = Lumo2UICamera.currentTouch;
        if (!Enabled || mCol == null || cam == null || touch == null)
            return;
        // Stops the touch that sets a value from also counting as a click.
        touch.clickNotification = Lumo2UICamera.ClickNotification.None;
        var ray = cam.ScreenPointToRay(new Vector3(touch.pos, 0f));
        var trans = mTrans!;
        var planePoint = trans.Position;
        var normal = Vector3.Transform(new Vector3(0f, 0f, -1f), trans.Rotation);
        var denom = Vector3.Dot(normal, ray.Direction);
        // Parallel to the bar, or the bar behind the camera: the touch says nothing about a value.
        if (MathF.Abs(denom) < 1e-6f)
            return;
        var dist = Vector3.Dot(planePoint - ray.Origin, normal) / denom;
        // Written as a negated test so that NaN is rejected along with points behind the ray's
        // origin.
        if (!(dist >= 0f))
            return;
        var hit = ray.GetPoint(dist);
        var size = mCol.Size;
        var local = trans.LocalPosition;
        // The bar's own position cancels out in offset, leaving half the size minus the collider's
        // centre. This moves zero to the collider's lower left corner: with size.X 200 and centre
        // 0, a hit at local X 50 gives 150 / 200 = 0.75.
        var origin = local + mCol.Center - (size * 0.5f);
        var offset = local - origin;
        var d = trans.InverseTransformPoint(hit) + offset;
        if (direction == Direction.Horizontal)
            Set(size.X != 0f ? d.X / size.X : 0f, false);
        else
            Set(size.Y != 0f ? d.Y / size.Y : 0f, false);
    }
}
