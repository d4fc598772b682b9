using System.Numerics;

namespace Kvw.Engine;

/// <summary>
/// The widget toolkit's slider: a value 0..1 shown by the progress bar on its object and a thumb moved
/// along the track. A press on the track (the slider's box collider) or a drag of it or of the thumb sets
/// the value where the finger is; with steps the value snaps to them.
/// </summary>
public sealed class WidgetSlider : Behaviour
{
    private float value;

    public enum Direction
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public Direction Axis { get; set; } = Direction.Horizontal;

    /// <summary>Values the slider snaps to, both ends included; 0 or 1 is no snapping.</summary>
    public int NumberOfSteps { get; set; }

    /// <summary>The thumb, moved along the track; its presses and drags count as the track's.</summary>
    public Transform? Thumb { get; set; }

    /// <summary>Run in order after each notified change; <see cref="Current"/> is the slider meanwhile.</summary>
    public List<Action> OnChange { get; } = [];

    /// <summary>The slider whose change is being announced in the current world, else none.</summary>
    public static WidgetSlider? Current => SceneWorld.Current.GetShared<Holder>()?.Current;

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>Sets the value (clamped, snapped; NaN is ignored); with <paramref name="notify"/> the handlers hear of a change.</summary>
    public void Set(float position, bool notify)
    {
        if (float.IsNaN(position))
            return;
        var v = position < 0f ? 0f : (position > 1f ? 1f : position);
        if (NumberOfSteps > 1)
            v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        if (v == value)
            return;
        value = v;
        Show();
        if (!notify)
            return;
        var holder = World.GetShared<Holder>();
        if (holder == null)
        {
            holder = new Holder();
            World.SetShared(holder);
        }
        var previous = holder.Current;
        holder.Current = this;
        try
        {
            for (var i = 0; i < OnChange.Count; i++)
                OnChange[i]();
        }
        finally
        {
            holder.Current = previous;
        }
    }

    protected internal override void OnStart()
    {
        if (Thumb != null && Thumb.Owner.GetComponent<Collider>() != null && Thumb.Owner.GetComponent<ThumbRelay>() == null)
            Thumb.Owner.AddComponent<ThumbRelay>().Slider = this;
        Show();
    }

    private void OnPress(bool pressed)
    {
        if (pressed)
            FollowFinger();
    }

    private void OnDrag(Vector2 delta) => FollowFinger();

    // The finger's point on the slider's plane, as a fraction of the track.
    private void FollowFinger()
    {
        var touch = WidgetEventCamera.CurrentTouch;
        var camera = WidgetEventCamera.CurrentCamera?.GetComponent<Camera>();
        var track = GetComponent<BoxCollider>();
        if (!IsActiveAndEnabled || touch == null || camera == null || track == null)
            return;
        touch.Click = WidgetPointer.ClickNotification.None;
        var ray = camera.ScreenPointToRay(new Vector3(touch.Pos, 0f));
        if (!WidgetMath.RayPlane(ray, Transform.Position, Vector3.Transform(-Vector3.UnitZ, Transform.Rotation), out var hit))
            return;
        var local = Transform.InverseTransformPoint(hit) - track.Center;
        var size = track.Size;
        var along = Axis == Direction.Horizontal ? (size.X > 0f ? (local.X / size.X) + 0.5f : 0f) : (size.Y > 0f ? (local.Y / size.Y) + 0.5f : 0f);
        Set(along, true);
    }

    private void Show()
    {
        var bar = GetComponent<WidgetProgressBar>();
        bar?.Set(value, false);
        var track = GetComponent<BoxCollider>();
        if (Thumb == null || track == null)
            return;
        var p = Thumb.LocalPosition;
        var c = track.Center;
        var s = track.Size;
        Thumb.LocalPosition = Axis == Direction.Horizontal
            ? new Vector3(c.X + ((value - 0.5f) * s.X), p.Y, p.Z)
            : new Vector3(p.X, c.Y + ((value - 0.5f) * s.Y), p.Z);
    }

    private sealed class Holder
    {
        public WidgetSlider? Current { get; set; }
    }

    /// <summary>Hands the thumb's presses and drags to its slider.</summary>
    internal sealed class ThumbRelay : Behaviour
    {
        public WidgetSlider? Slider { get; set; }

        private void OnPress(bool pressed)
        {
            if (pressed && Slider != null && Exists(Slider))
                Slider.FollowFinger();
        }

        private void OnDrag(Vector2 delta)
        {
            if (Slider != null && Exists(Slider))
                Slider.FollowFinger();
        }
    }
}
