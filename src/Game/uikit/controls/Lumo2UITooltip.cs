/*
 * Sends static text requests to the tooltip that awoke last and animates its visibility. Showing a
 * text sizes the background, works out a position and sets mTarget to 1, while clearing it only
 * sets mTarget to 0. Each update eases mCurrent toward mTarget and derives alpha, position and
 * scale from it, using the mPos and mSize that the text placement left behind.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// The one tooltip window: a label on a nine-slice background that fades and scales in at the pointer when
/// a text is shown and fades out when it is cleared, sized around the text and kept on the screen.
/// </summary>
public class Lumo2UITooltip : Behaviour
{
    protected static Lumo2UITooltip? mInstance;

    public Camera? uiCamera;
    public Lumo2UILabel? text;
    public Lumo2UISlicedSprite? background;
    public float appearSpeed = 10f;
    public bool scalingTransitions = true;
    protected Transform? mTrans;
    protected float mTarget;
    protected float mCurrent;
    protected Vector3 mPos;
    protected Vector3 mSize;
    protected Lumo2UIWidget[] mWidgets = [];

    /// <summary>Shows the text on the current tooltip, or hides it for an empty text.</summary>
    public static void ShowText(string? tooltipText)
    {
        if (mInstance != null)
            mInstance.SetText(tooltipText);
    }

    protected override void OnAwake() => mInstance = this;

    protected override void OnDestroyed()
    {
        // Any tooltip going leaves none current, as the one shown may be the one going.
        mInstance = null;
    }

    protected override void OnStart()
    {
        mTrans = Transform;
        mWidgets = Owner.GetComponentsInChildren<Lumo2UIWidget>(true);
        mPos = mTrans.LocalPosition;
        mSize = mTrans.LocalScale;
        if (uiCamera == null)
            uiCamera = Lumo2Tools.FindCameraForLayer(Owner.Layer);
        SetAlpha(0f);
    }

    protected override void OnUpdate()
    {
        if (mCurrent == mTarget)
            return;
        mCurrent = Lumo2Math.Lerp(mCurrent, mTarget, Math.Clamp(Time.DeltaTime * appearSpeed, 0f, 1f));
        // Easing by a fraction only creeps closer to the target, so the last bit is snapped; the
        // equality test above can then end the work.
        if (MathF.Abs(mCurrent - mTarget) < 0.001f)
            mCurrent = mTarget;
        SetAlpha(mCurrent * mCurrent);
        if (!scalingTransitions)
            return;
        // The window extends right and down from mPos. Starting a quarter of its size left and up
        // at scale 1.5 keeps its middle in place: a width of 100 spans -25 to 125, then settles to
        // 0 to 100.
        var o = mSize * 0.25f;
        o.Y = -o.Y;
        var t = mTrans ??= Transform;
        t.LocalPosition = Vector3.Lerp(mPos - o, mPos, mCurrent);
        t.LocalScale = Vector3.One * (1.5f - (0.5f * mCurrent));
    }

    private void SetAlpha(float a)
    {
        for (var i = 0; i < mWidgets.Length; i++)
        {
            var w = mWidgets[i];
            if (w == null)
                continue;
            var c = w.color;
            c.a = a;
            w.color = c;
        }
    }

    private void SetText(string? s)
    {
        if (text == null || string.IsNullOrEmpty(s))
        {
            // The label keeps its old text, so the words stay readable while fading out.
            mTarget = 0f;
            return;
        }
        mTarget = 1f;
        text.text = s;
        var pointer = Input.MousePosition;
        mPos = new Vector3(pointer.X, pointer.Y, 0f);
        if (background != null)
        {
            var lt = text.cachedTransform;
            var p = lt.LocalPosition;
            var k = lt.LocalScale;
            var r = text.relativeSize;
            var b = background.border;
            // The label's offset beyond the border is padding, counted for both sides: text 100
            // wide, borders of 10 and an offset of 15 give 100 + 20 + 10 = 130. Y is negated
            // because the label sits below the top edge.
            mSize.X = (r.X * k.X) + b.X + b.Z + ((p.X - b.X) * 2f);
            mSize.Y = (r.Y * k.Y) + b.Y + b.W + ((-p.Y - b.Y) * 2f);
            mSize.Z = 1f;
            background.cachedTransform.LocalScale = mSize;
        }
        float w = Lumo2Screen.RealWidth;
        float h = Lumo2Screen.RealHeight;
        var trans = mTrans ??= Transform;
        if (uiCamera != null)
        {
            mPos.X = Math.Clamp(mPos.X / w, 0f, 1f);
            mPos.Y = Math.Clamp(mPos.Y / h, 0f, 1f);
            var parentScaleY = trans.Parent != null ? trans.Parent.LossyScale.Y : 1f;
            // Screen pixels per local unit: height 720, orthographic size 1 and parent scale 1/360
            // give 360 / 360 = 1. The limits are thus the window's size as a share of the screen.
            var ratio = h * 0.5f / (uiCamera.OrthographicSize / parentScaleY);
            var limitX = ratio * mSize.X / w;
            var limitY = ratio * mSize.Y / h;
            mPos.X = MathF.Min(mPos.X, 1f - limitX);
            mPos.Y = MathF.Max(mPos.Y, limitY);
            trans.Position = uiCamera.ViewportToWorldPoint(mPos);
            var lp = trans.LocalPosition;
            // From here mPos is a local position, no longer a viewport one, as the animation
            // expects; rounding puts it on whole units.
            mPos = new Vector3(MathF.Round(lp.X, MidpointRounding.ToEven), MathF.Round(lp.Y, MidpointRounding.ToEven), lp.Z);
            trans.LocalPosition = mPos;
        }
        else
        {
            if (mPos.X + mSize.X > w)
                mPos.X = w - mSize.X;
            if (mPos.Y - mSize.Y < 0f)
                mPos.Y = mSize.Y;
            // Moves the origin from the screen's corner to its centre: at width 1280, x 640
            // becomes 0.
            mPos.X -= w * 0.5f;
            mPos.Y -= h * 0.5f;
        }
    }
}
