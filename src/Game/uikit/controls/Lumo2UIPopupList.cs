/*
 * Runs a drop-down choice of strings whose open list is a temporary object tree held in mChild.
 * OnClick either builds that tree through Open or closes it through OnSelect(false), and losing
 * the selection or pressing Escape closes it by the same path. Row presses and arrow keys meet in
 * Select, which hands the row's string to the selection setter, where the label is rewritten and
 * listeners are told. mLabelList, mHighlight and mHighlightedLabel describe the open list to the
 * key and hover handlers. The rows must be laid out before their tweens begin, because the tweens
 * take the finished layout as their target.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// The older toolkit's drop-down list of strings: holds the choices and the selection, shows the selection
/// on its text label (through the localization when marked localized) and announces it by callback and by
/// a message sent by name to its receiver. A click builds the list beside the control (background,
/// highlight and one label per item, each with its collider), animated in with tweens; the pressed item
/// becomes the selection and the list fades out and goes when the control loses the selection.
/// </summary>
public class Lumo2UIPopupList : Behaviour
{
    public enum Position
    {
        Auto = 0,
        Above = 1,
        Below = 2,
    }

    public delegate void OnSelectionChange(string item);

    /// <summary>
    /// Length of the opening and fading tweens, and also the delay before a closed list is
    /// destroyed, so the object lasts as long as its fade.
    /// </summary>
    public const float animSpeed = 0.15f;

    /// <summary>The list announcing a selection; set only while it announces.</summary>
    public static Lumo2UIPopupList? current;

    public Lumo2UIAtlas? atlas;
    public Lumo2UIFont? font;
    public Lumo2UILabel? textLabel;
    public string? backgroundSprite;
    public string? highlightSprite;
    public Position position = Position.Auto;
    /// <summary>
    /// Raw strings, used as localization keys when isLocalized is set. Open copies them into
    /// labels, so a change made while the list is open shows at the next opening.
    /// </summary>
    public List<string> items = [];
    public System.Numerics.Vector2 padding = new(4f, 4f);
    public float textScale = 1f;
    public Color textColor = Color.White;
    public Color backgroundColor = Color.White;
    public Color highlightColor = new(0.59607846f, 1f, 0.2f, 1f);
    public bool isAnimated = true;
    public bool isLocalized;
    public SceneObject? eventReceiver;
    public string functionName = "OnSelectionChange";
    public OnSelectionChange? onSelectionChange;

    /// <summary>
    /// Holds the string as it was given to selection, not the translated text, so it can be matched
    /// against items and translated again later.
    /// </summary>
    protected string? mSelectedItem;
    protected Lumo2UIPanel? mPanel;
    protected SceneObject? mChild;
    protected Lumo2UISprite? mBackground;
    protected Lumo2UISprite? mHighlight;
    protected Lumo2UILabel? mHighlightedLabel;
    /// <summary>
    /// Rows in the order of items while the list is open, empty once it closes. OnKey steps through
    /// it by index.
    /// </summary>
    protected List<Lumo2UILabel> mLabelList = [];
    protected float mBgBorder;

    // Made once: every item label of every opening shares them.
    private Lumo2UIEventListener.BoolDelegate? mOnItemHover;
    private Lumo2UIEventListener.BoolDelegate? mOnItemPress;

    /// <summary>
    /// Turns false as soon as OnSelect starts the fade, while the old rows may still be visible.
    /// </summary>
    public bool isOpen => mChild != null;

    /// <summary>
    /// True while this control may answer keys itself. A Lumo2UIButtonKeys on the same object is
    /// switched the opposite way: off when the list opens, on when it closes, so that one arrow
    /// press does not drive both. Without that component the getter is true even with the list
    /// closed.
    /// </summary>
    private bool handleEvents
    {
        get
        {
            var keys = GetComponent<Lumo2UIButtonKeys>();
            return keys == null || !keys.Enabled;
        }
        set
        {
            var keys = GetComponent<Lumo2UIButtonKeys>();
            if (keys != null)
                keys.Enabled = !value;
        }
    }

    public string? selection
    {
        get => mSelectedItem;
        set
        {
            // An unchanged string ends here with no callback and no message.
            if (string.Equals(mSelectedItem, value, StringComparison.Ordinal))
                return;
            mSelectedItem = value;
            // A null selection is accepted: the label goes empty and listeners receive null.
            if (textLabel != null)
                textLabel.text = isLocalized && Lumo2Localization.isActive && value != null ? Lumo2Localization.instance.Get(value) : value ?? string.Empty;
            // Listeners can read current to learn which list is speaking. The finally block clears
            // it even when one of them throws.
            current = this;
            try
            {
                onSelectionChange?.Invoke(mSelectedItem!);
                if (eventReceiver != null && !string.IsNullOrEmpty(functionName))
                    eventReceiver.SendMessage(functionName, mSelectedItem);
            }
            finally
            {
                current = null;
            }
        }
    }

    protected override void OnStart()
    {
        if (!string.IsNullOrEmpty(mSelectedItem))
        {
            var s = mSelectedItem;
            // Clearing the field first makes the setter see a change, so a preset selection is
            // shown and announced at start.
            mSelectedItem = null;
            selection = s;
        }
        else if (items.Count > 0)
        {
            selection = items[0];
        }
    }

    /// <summary>
    /// Rewrites the label from the stored string without going through selection, so a language
    /// change announces nothing.
    /// </summary>
    protected void OnLocalize(Lumo2Localization loc)
    {
        if (isLocalized && textLabel != null && mSelectedItem != null)
            textLabel.text = loc.Get(mSelectedItem);
    }

    private string Shown(string s) => isLocalized && Lumo2Localization.isActive ? Lumo2Localization.instance.Get(s) : s;

    protected void OnClick()
    {
        // With fewer than two items there is nothing to choose, so the list stays closed; a click
        // on an open list closes it.
        if (mChild == null && atlas != null && font != null && items.Count > 1)
            Open();
        else
            OnSelect(false);
    }

    private void Open()
    {
        mLabelList.Clear();
        handleEvents = true;
        var trans = Transform;
        mPanel ??= Lumo2UIPanel.Find(trans);
        var parent = trans.Parent;
        // Measured in the parent's space because the list becomes a sibling of the control and is
        // positioned with these bounds.
        var bounds = parent != null ? Lumo2Math.CalculateRelativeWidgetBounds(parent, trans) : Lumo2Math.CalculateRelativeWidgetBounds(trans);

        var child = new SceneObject("Drop-down List") { Layer = Owner.Layer };
        mChild = child;
        var ct = child.Transform;
        ct.SetParent(parent, false);
        ct.LocalPosition = bounds.Min;
        ct.LocalRotation = Quaternion.Identity;
        ct.LocalScale = Vector3.One;

        var bg = Lumo2Tools.AddSprite(child, atlas, backgroundSprite);
        mBackground = bg;
        bg.pivot = Lumo2UIWidget.Pivot.TopLeft;
        bg.depth = mPanel != null ? Lumo2Tools.CalculateNextDepth(mPanel.Owner) : 0;
        bg.color = backgroundColor;
        var b = bg.border;
        mBgBorder = b.Y;
        // Lifts the background by its border so that the row area starts at the child's origin;
        // the frame overlaps the control by b.Y.
        bg.cachedTransform.LocalPosition = new Vector3(0f, b.Y, 0f);

        var hl = Lumo2Tools.AddSprite(child, atlas, highlightSprite);
        mHighlight = hl;
        hl.pivot = Lumo2UIWidget.Pivot.TopLeft;
        hl.color = highlightColor;
        var rec = hl.sprite;
        var hx = rec != null ? rec.inner.XMin - rec.outer.XMin : 0f;
        var hy = rec != null ? rec.inner.YMin - rec.outer.YMin : 0f;

        var fs = font!.size * textScale;
        var x = 0f;
        var y = -padding.Y;
        mOnItemHover ??= OnItemHover;
        mOnItemPress ??= OnItemPress;
        for (var i = 0; i < items.Count; i++)
        {
            var s = items[i];
            var lbl = Lumo2Tools.AddWidget<Lumo2UILabel>(child);
            lbl.pivot = Lumo2UIWidget.Pivot.TopLeft;
            lbl.font = font;
            lbl.text = Shown(s);
            lbl.color = textColor;
            var lt = lbl.cachedTransform;
            lt.LocalPosition = new Vector3(b.X + padding.X, y, 0f);
            lbl.MakePixelPerfect();
            if (textScale != 1f)
                lt.LocalScale *= textScale;
            y -= fs + padding.Y;
            // relativeSize is in units of the text size, hence the factor fs.
            x = MathF.Max(x, lbl.relativeSize.X * fs);
            var listener = Lumo2UIEventListener.Get(lbl.Owner);
            listener.onHover = mOnItemHover;
            listener.onPress = mOnItemPress;
            listener.parameter = s;
            // Must follow the positioning above, since Highlight reads the label's position. If
            // items repeats the selected string, the last copy keeps the highlight.
            if (string.Equals(s, mSelectedItem, StringComparison.Ordinal))
                Highlight(lbl, true);
            mLabelList.Add(lbl);
        }

        var side = (b.X + padding.X) * 2f;
        // Keeps the frame at least as wide as the control; side is taken off here and added back
        // once the colliders are sized.
        x = MathF.Max(x, bounds.Size.X - side);
        for (var i = 0; i < mLabelList.Count; i++)
        {
            var col = Lumo2Tools.AddWidgetCollider(mLabelList[i].Owner);
            if (col == null)
                continue;
            // Collider sizes are in label units, hence the division by fs. With fs 20 and
            // padding.Y 4 the height is 1.2 units, or 24, which equals the row spacing, so
            // neighbouring colliders meet without a gap.
            col.Center = new Vector3(x * 0.5f / fs, -0.5f, col.Center.Z);
            col.Size = new Vector3(x / fs, (fs + padding.Y) / fs, 1f);
        }

        x += side;
        // With three rows, fs 20, padding.Y 4 and b.Y 6, the loop leaves y at -76, this makes it
        // -82, and the background becomes 6 + 82 = 88 high.
        y -= b.Y;
        bg.cachedTransform.LocalScale = new Vector3(x, b.Y - y, 1f);
        hl.cachedTransform.LocalScale = new Vector3(x - side + (hx * 2f), fs + (hy * 2f), 1f);

        var placeAbove = position == Position.Above;
        // Auto opens upward when the control sits in the lower half of the viewport, and downward
        // when no camera is found.
        if (position == Position.Auto)
        {
            var uiCam = Lumo2UICamera.FindCameraForLayer(Owner.Layer);
            var cam = uiCam != null ? uiCam.cachedCamera : null;
            if (cam != null)
                placeAbove = cam.WorldToViewportPoint(trans.Position).Y < 0.5f;
        }

        if (isAnimated)
        {
            var bottom = y + fs;
            Animate(hl, placeAbove, bottom);
            for (var i = 0; i < mLabelList.Count; i++)
                Animate(mLabelList[i], placeAbove, bottom);
            AnimateColor(bg);
            AnimateScale(bg, placeAbove, bottom);
        }

        // Puts the frame's bottom edge b.Y below the control's top. With y -82, b.Y 6 and Max.Y 15
        // the origin lands at 91 and the bottom edge at 91 - 82 = 9.
        if (placeAbove)
            ct.LocalPosition = new Vector3(bounds.Min.X, bounds.Max.Y - y - b.Y, bounds.Min.Z);
    }

    private void AnimateColor(Lumo2UIWidget w)
    {
        // The target colour is read before alpha is zeroed; read afterwards, the fade-in would end
        // invisible.
        var c = w.color;
        w.color = new Color(c.r, c.g, c.b, 0f);
        Lumo2TweenColor.Begin(w.Owner, animSpeed, c).method = Lumo2UITweener.Method.EaseOut;
    }

    private void AnimatePosition(Lumo2UIWidget w, bool placeAbove, float bottom)
    {
        var t = w.cachedTransform.LocalPosition;
        // Rows start together at the edge nearest the control and spread out to their laid-out
        // places.
        w.cachedTransform.LocalPosition = placeAbove ? new Vector3(t.X, bottom, t.Z) : new Vector3(t.X, 0f, t.Z);
        Lumo2TweenPosition.Begin(w.Owner, animSpeed, t).method = Lumo2UITweener.Method.EaseOut;
    }

    private void AnimateScale(Lumo2UIWidget w, bool placeAbove, float bottom)
    {
        var t = w.cachedTransform;
        // Height of a frame around a single row, from which the background grows.
        var m = (font!.size * textScale) + (mBgBorder * 2f);
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X, m, s.Z);
        Lumo2TweenScale.Begin(w.Owner, animSpeed, s).method = Lumo2UITweener.Method.EaseOut;
        if (placeAbove)
        {
            var p = t.LocalPosition;
            // Keeps the bottom edge still while the frame grows upward. With p.Y 6, s.Y 88 and m
            // 32 the top starts at -50, so the bottom is -82, the same as 6 - 88 at the end.
            t.LocalPosition = new Vector3(p.X, p.Y - s.Y + m, p.Z);
            Lumo2TweenPosition.Begin(w.Owner, animSpeed, p).method = Lumo2UITweener.Method.EaseOut;
        }
    }

    private void Animate(Lumo2UIWidget w, bool placeAbove, float bottom)
    {
        AnimateColor(w);
        AnimatePosition(w, placeAbove, bottom);
    }

    private void Highlight(Lumo2UILabel lbl, bool instant)
    {
        if (mHighlight == null)
            return;
        // A label still flying into place would send the highlight to a passing spot; the next hover places it.
        var flying = lbl.GetComponent<Lumo2TweenPosition>();
        if (flying != null && flying.Enabled)
            return;
        // Not reached for a moving row, so OnKey goes on counting from the row highlighted before.
        mHighlightedLabel = lbl;
        var rec = mHighlight.sprite;
        // Shifts the sprite left and up by its border, so that its inner area, not its frame,
        // lines up with the text.
        var off = rec != null ? new Vector3(-(rec.inner.XMin - rec.outer.XMin), rec.inner.YMin - rec.outer.YMin, 0f) : Vector3.Zero;
        var p = lbl.cachedTransform.LocalPosition + off;
        if (instant || !isAnimated)
            mHighlight.cachedTransform.LocalPosition = p;
        else
            Lumo2TweenPosition.Begin(mHighlight.Owner, 0.1f, p).method = Lumo2UITweener.Method.EaseOut;
    }

    private void OnItemHover(SceneObject go, bool isOver)
    {
        if (isOver && go.GetComponent<Lumo2UILabel>() is { } lbl)
            Highlight(lbl, false);
    }

    private void OnItemPress(SceneObject go, bool isPressed)
    {
        if (isPressed && go.GetComponent<Lumo2UILabel>() is { } lbl)
            Select(lbl, true);
    }

    /// <summary>
    /// Commits a row at once but leaves the list open; closing is left to OnSelect. The string
    /// comes from the listener's parameter, because the label's text may be a translation.
    /// </summary>
    private void Select(Lumo2UILabel lbl, bool instant)
    {
        Highlight(lbl, instant);
        var listener = lbl.GetComponent<Lumo2UIEventListener>();
        if (listener != null && listener.parameter is string item)
            selection = item;
        // The press lands on a row rather than on the control, so the control's click sounds are
        // played by hand.
        var sounds = Owner.GetComponents<Lumo2UIButtonSound>();
        for (var i = 0; i < sounds.Length; i++)
        {
            var bs = sounds[i];
            if (bs.trigger == Lumo2UIButtonSound.Trigger.OnClick)
                Lumo2Tools.PlaySound(bs.audioClip, bs.volume, 1f);
        }
    }

    protected void OnKey(KeyCode key)
    {
        if (!Enabled || !Lumo2Tools.GetActive(Owner) || !handleEvents)
            return;
        // Gives -1 when no row is highlighted or the label belongs to an earlier opening. Down
        // then picks the first row, and Up does nothing.
        var i = mHighlightedLabel != null ? mLabelList.IndexOf(mHighlightedLabel) : -1;
        if (key == KeyCode.UpArrow)
        {
            if (i > 0)
                Select(mLabelList[i - 1], false);
        }
        else if (key == KeyCode.DownArrow)
        {
            // Stops at the last row instead of wrapping. With the list closed the count is 0, so
            // arrows have no effect.
            if (i + 1 < mLabelList.Count)
                Select(mLabelList[i + 1], false);
        }
        else if (key == KeyCode.Escape)
        {
            OnSelect(false);
        }
    }

    protected void OnSelect(bool isSelected)
    {
        if (isSelected || mChild == null)
            return;
        mLabelList.Clear();
        handleEvents = false;
        if (isAnimated)
        {
            var widgets = mChild.GetComponentsInChildren<Lumo2UIWidget>();
            for (var i = 0; i < widgets.Length; i++)
            {
                var c = widgets[i].color;
                Lumo2TweenColor.Begin(widgets[i].Owner, animSpeed, new Color(c.r, c.g, c.b, 0f)).method = Lumo2UITweener.Method.EaseOut;
            }
            // Fading rows must not take presses or hovers any more.
            var cols = mChild.GetComponentsInChildren<Collider>();
            for (var i = 0; i < cols.Length; i++)
                cols[i].Enabled = false;
            Lumo2UpdateManager.AddDestroy(mChild, animSpeed);
        }
        else
        {
            // The destruction waits for the end of the frame; the list leaves the screen now.
            mChild.SetActive(false);
            EngineObject.Destroy(mChild);
        }
        // Dropping the reference now lets a click build a new list while the old one is still
        // fading.
        mChild = null;
        mBackground = null;
        mHighlight = null;
    }
}
