/*
 * Turns touches on a track and thumb into a scroll value, and the value back into a thumb
 * position. OnStart hooks the press and drag handlers to sprites that have colliders; a touch then
 * goes through Reposition, which finds the point on the bar's plane, and CenterOnPos, which
 * converts it into a fraction for scrollValue. The value setters mark mIsDirty and call onChange
 * at once, while the thumb moves when OnUpdate next runs ForceUpdate. A listener that needs the
 * new thumb position straight away must call ForceUpdate itself.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// A track and a thumb sprite holding a scroll value and a bar size, both 0..1. The track can be tapped or
/// dragged and the thumb dragged; listeners hear every change of value or size and the end of each press.
/// </summary>
public class Lumo2UIScrollBar : Behaviour
{
    public enum Direction
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public delegate void OnScrollBarChange(Lumo2UIScrollBar sb);

    public delegate void OnScrollBarEnd(Lumo2UIScrollBar sb);

    public Lumo2UISprite? mBG;
    public Lumo2UISprite? mFG;
    public Direction mDir = Direction.Horizontal;
    public bool mInverted;
    /// <summary>
    /// Writing this field or mSize directly skips the clamp, the dirty mark and onChange;
    /// ForceUpdate clamps both when it next runs.
    /// </summary>
    public float mScroll;
    public float mSize = 1f;
    protected Transform? mTrans;
    protected bool mIsDirty;
    protected Camera? mCam;
    /// <summary>
    /// Screen position of the thumb's centre when it was pressed; OnDragForeground adds the whole
    /// drag distance to it.
    /// </summary>
    protected Vector2 mScreenPos = Vector2.Zero;
    public OnScrollBarChange? onChange;
    public OnScrollBarEnd? onEnd;

    public Transform cachedTransform => mTrans ??= Transform;

    public Camera? cachedCamera => mCam ??= Lumo2Tools.FindCameraForLayer(Owner.Layer);

    public Lumo2UISprite? background
    {
        get => mBG;
        set
        {
            if (mBG == value)
                return;
            mBG = value;
            mIsDirty = true;
        }
    }

    public Lumo2UISprite? foreground
    {
        get => mFG;
        set
        {
            if (mFG == value)
                return;
            mFG = value;
            mIsDirty = true;
        }
    }

    public Direction direction
    {
        get => mDir;
        set
        {
            if (mDir == value)
                return;
            mDir = value;
            mIsDirty = true;
            if (mBG == null)
                return;
            var t = mBG.cachedTransform;
            var scale = t.LocalScale;
            // Swaps the track's sides when its shape contradicts the new direction: a 200 by 20
            // track set to Vertical becomes 20 by 200. A square track is left as it is.
            if ((mDir == Direction.Vertical && scale.X > scale.Y) || (mDir == Direction.Horizontal && scale.X < scale.Y))
            {
                t.LocalScale = new Vector3(scale.Y, scale.X, scale.Z);
                ForceUpdate();
                // Refits colliders that already exist to the changed sprites; a sprite without one
                // stays untouchable.
                if (mBG.GetComponent<Collider>() != null)
                    Lumo2Tools.AddWidgetCollider(mBG.Owner);
                if (mFG != null && mFG.GetComponent<Collider>() != null)
                    Lumo2Tools.AddWidgetCollider(mFG.Owner);
            }
        }
    }

    public bool inverted
    {
        get => mInverted;
        set
        {
            if (mInverted == value)
                return;
            mInverted = value;
            mIsDirty = true;
        }
    }

    public float scrollValue
    {
        get => mScroll;
        set
        {
            // Clamped before the comparison, so pushing past an end that is already reached
            // announces nothing.
            var val = Math.Clamp(value, 0f, 1f);
            if (mScroll == val)
                return;
            mScroll = val;
            mIsDirty = true;
            onChange?.Invoke(this);
        }
    }

    public float barSize
    {
        get => mSize;
        set
        {
            var val = Math.Clamp(value, 0f, 1f);
            if (mSize == val)
                return;
            mSize = val;
            mIsDirty = true;
            // A size change uses the same callback as a scroll change, so a listener that cares
            // which one moved has to compare the values.
            onChange?.Invoke(this);
        }
    }

    public float alpha
    {
        get
        {
            // The thumb speaks for the whole bar, then the track; with neither sprite the answer
            // is 0.
            if (mFG != null)
                return mFG.alpha;
            if (mBG != null)
                return mBG.alpha;
            return 0f;
        }
        set
        {
            if (mFG != null)
                SetAlpha(mFG, value);
            if (mBG != null)
                SetAlpha(mBG, value);
        }
    }

    private static void SetAlpha(Lumo2UISprite sprite, float value)
    {
        sprite.alpha = value;
        // A practically invisible sprite is deactivated with its object, and a later visible alpha
        // activates it again.
        Lumo2Tools.SetActiveSelf(sprite.Owner, sprite.alpha > 0.001f);
    }

    /// <summary>Centres the thumb on a point in the bar's local coordinates.</summary>
    public void CenterOnPos(Vector2 localPos)
    {
        if (mBG == null || mFG == null)
            return;
        var bg = Lumo2Math.CalculateRelativeInnerBounds(cachedTransform, mBG);
        var fg = Lumo2Math.CalculateRelativeInnerBounds(cachedTransform, mFG);
        float val;
        if (mDir == Direction.Vertical)
        {
            // The thumb's centre can move by the track length minus the thumb length, and 0 is at
            // the top. With a track from 0 down to -200 and a thumb of 50, travel is 150 and the
            // lowest centre is -175, so a point at -100 gives 1 - 75 / 150 = 0.5. The travel test
            // avoids dividing by zero when the thumb fills the track.
            var travel = bg.Size.Y - fg.Size.Y;
            val = travel > 0f ? 1f - ((localPos.Y - (bg.Center.Y - (travel * 0.5f))) / travel) : 0f;
        }
        else
        {
            var travel = bg.Size.X - fg.Size.X;
            val = travel > 0f ? (localPos.X - (bg.Center.X - (travel * 0.5f))) / travel : 0f;
        }
        // Mirrors the flip in ForceUpdate, so an inverted bar still puts the thumb under the
        // touch. Points beyond the track's ends are clamped by the setter.
        scrollValue = mInverted ? 1f - val : val;
    }

    /// <summary>Centres the thumb on a screen position, through the bar's plane.</summary>
    public void Reposition(Vector2 screenPos)
    {
        var cam = cachedCamera;
        if (cam == null)
            return;
        var t = cachedTransform;
        var normal = Vector3.Transform(-Vector3.UnitZ, t.Rotation);
        var ray = cam.ScreenPointToRay(new Vector3(screenPos, 0f));
        // Without a hit on the bar's plane there is no position to use, so the value stays as it
        // was.
        if (!Lumo2Math.RaycastPlane(ray, normal, t.Position, out var hit))
            return;
        var local = t.InverseTransformPoint(hit);
        CenterOnPos(new Vector2(local.X, local.Y));
    }

    protected void OnPressBackground(SceneObject go, bool isPressed)
    {
        if (isPressed)
        {
            // Reposition must convert with the camera that received the touch. If this is null,
            // cachedCamera looks one up by layer.
            mCam = Lumo2UICamera.currentCamera;
            Reposition(Lumo2UICamera.lastTouchPosition);
        }
        else
        {
            // Sent on release even when the press changed nothing.
            onEnd?.Invoke(this);
        }
    }

    protected void OnDragBackground(SceneObject go, Vector2 delta)
    {
        mCam = Lumo2UICamera.currentCamera;
        Reposition(Lumo2UICamera.lastTouchPosition);
    }

    protected void OnPressForeground(SceneObject go, bool isPressed)
    {
        if (isPressed)
        {
            mCam = Lumo2UICamera.currentCamera;
            if (mCam != null && mFG != null)
            {
                var b = Lumo2Math.CalculateAbsoluteWidgetBounds(mFG.cachedTransform);
                var s = mCam.WorldToScreenPoint(b.Center);
                mScreenPos = new Vector2(s.X, s.Y);
            }
        }
        else
        {
            onEnd?.Invoke(this);
        }
    }

    protected void OnDragForeground(SceneObject go, Vector2 delta)
    {
        mCam = Lumo2UICamera.currentCamera;
        var touch = Lumo2UICamera.currentTouch;
        // Moving the thumb's starting centre by the total drag keeps the grabbed spot under the
        // finger; using the touch position would make the thumb jump to centre on it.
        Reposition(mScreenPos + (touch != null ? touch.totalDelta : Vector2.Zero));
    }

    protected override void OnStart()
    {
        // Colliders are looked for once, here, so a sprite that gains one later gets no handlers.
        if (mBG != null && mBG.GetComponent<Collider>() != null)
        {
            var listener = Lumo2UIEventListener.Get(mBG.Owner);
            listener.onPress += OnPressBackground;
            listener.onDrag += OnDragBackground;
        }
        if (mFG != null && mFG.GetComponent<Collider>() != null)
        {
            var listener = Lumo2UIEventListener.Get(mFG.Owner);
            listener.onPress += OnPressForeground;
            listener.onDrag += OnDragForeground;
        }
        ForceUpdate();
    }

    protected override void OnUpdate()
    {
        if (mIsDirty)
            ForceUpdate();
    }

    /// <summary>Places the thumb along the track now.</summary>
    public void ForceUpdate()
    {
        // Cleared before the sprite check, so a bar lacking a sprite does not retry every frame;
        // assigning the sprite through its property marks it dirty again.
        mIsDirty = false;
        if (mBG == null || mFG == null)
            return;
        mSize = Math.Clamp(mSize, 0f, 1f);
        mScroll = Math.Clamp(mScroll, 0f, 1f);
        var bgScale = mBG.cachedTransform.LocalScale;
        var bgBorder = mBG.border;
        var fgBorder = mFG.border;
        var innerX = MathF.Max(0f, bgScale.X - bgBorder.X - bgBorder.Z);
        var innerY = MathF.Max(0f, bgScale.Y - bgBorder.Y - bgBorder.W);
        var val = mInverted ? 1f - mScroll : mScroll;
        var ft = mFG.cachedTransform;
        var pos = ft.LocalPosition;
        if (mDir == Direction.Horizontal)
        {
            var length = innerX * mSize;
            // The border difference lines up the inner areas of both sprites. With innerX 200 and
            // mSize 0.25 the length is 50, so val 0.5 moves the thumb 75 of the 150 available.
            pos.X = mBG.cachedTransform.LocalPosition.X + (bgBorder.X - fgBorder.X) + (val * (innerX - length));
        }
        else
        {
            var length = innerY * mSize;
            // Y falls as the value grows, which matches CenterOnPos, where the top means 0.
            pos.Y = (fgBorder.Y - bgBorder.Y) - (val * (innerY - length));
        }
        ft.LocalPosition = pos;
    }
}
