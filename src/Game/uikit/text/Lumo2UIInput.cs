/*
 * Text reaches the field by two routes: off phones, OnInput takes characters one by one, and on
 * phones OnUpdate polls the on-screen keyboard opened by OnSelect. Both build up mText and then
 * call UpdateLabel, which derives what the label displays. Init has to run before the label is
 * altered, because it records the label's starting text, colour, pivot and X, and later steps
 * compare against or restore these. Pressing return or closing the keyboard leads to Submit, after
 * which the field gives up the selection.
 */
using System.Numerics;
using System.Text;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// Turns a label into a text field. The input camera selects it and delivers typed text ("OnInput");
/// phones type through the on-screen keyboard instead. The entered text is kept apart from what the label
/// shows (placeholder, caret, composition, stars, the visible tail of a long line); every character goes
/// through the optional validator; changes and submission go out by delegate and by message.
/// </summary>
public class Lumo2UIInput : Behaviour
{
    /// <summary>
    /// OnSelect casts these values straight to ScreenKeyboardType, so the numbers must stay in step
    /// with that enum.
    /// </summary>
    public enum KeyboardType
    {
        Default = 0,
        ASCIICapable = 1,
        NumbersAndPunctuation = 2,
        URL = 3,
        NumberPad = 4,
        PhonePad = 5,
        NamePhonePad = 6,
        EmailAddress = 7,
    }

    /// <summary>Filters one typed character; 0 rejects it.</summary>
    public delegate char Validator(string currentText, char nextChar);

    public delegate void OnSubmit(string inputString);

    /// <summary>The field that is submitting; set only while the submit delegate and message run.</summary>
    public static Lumo2UIInput? current;

    public Lumo2UILabel? label;
    /// <summary>
    /// Zero or less means no limit. The cut is made in UpdateLabel, not as characters arrive.
    /// </summary>
    public int maxChars;
    public string caratChar = "|";
    public Validator? validator;
    public KeyboardType type = KeyboardType.Default;
    public bool isPassword;
    public Color activeColor = Color.White;

    /// <summary>Receives "OnInputChanged" and the submit message; the field's own object when none is set.</summary>
    public SceneObject? eventReceiver;

    /// <summary>Name of the submit message.</summary>
    public string functionName = "OnSubmit";

    public OnSubmit? onSubmit;

    protected string mText = string.Empty;
    protected string mDefaultText = string.Empty;
    protected Color mDefaultColor = Color.White;
    protected Lumo2UIWidget.Pivot mPivot = Lumo2UIWidget.Pivot.Left;
    /// <summary>
    /// The label's local X as found by Init; the shift for long lines is computed from it and
    /// RestoreLabel returns to it.
    /// </summary>
    protected float mPosition;
    protected ScreenKeyboard? mKeyboard;
    /// <summary>
    /// Cleared at the first Init even when no label is found, so the lookup is not repeated.
    /// </summary>
    protected bool mDoInit = true;

    private static bool OnPhone => Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>The entered text.</summary>
    public string text
    {
        get => mText;
        set
        {
            Init();
            mText = value ?? string.Empty;
            if (label == null)
                return;
            // Null or empty puts the placeholder on the label while mText stays empty, so reading
            // the property never returns the placeholder.
            Show(string.IsNullOrEmpty(value) ? mDefaultText : value);
        }
    }

    public bool selected
    {
        get => EngineObject.Exists(Owner) && ReferenceEquals(Lumo2UICamera.selectedObject, Owner);
        set
        {
            // Deselecting clears the camera's selection only when this field holds it, so another
            // field's selection is left alone.
            if (value)
                Lumo2UICamera.selectedObject = Owner;
            else if (selected)
                Lumo2UICamera.selectedObject = null;
        }
    }

    /// <summary>Like setting <see cref="text"/>, but an empty text shows empty rather than the placeholder.</summary>
    public void SetTextForce(string? value)
    {
        Init();
        mText = value ?? string.Empty;
        if (label == null)
            return;
        Show(mText);
    }

    /// <summary>
    /// Callers must have checked that label is not null. The colour test uses the text before the
    /// caret is added, so an unselected field showing exactly the placeholder gets the default
    /// colour.
    /// </summary>
    private void Show(string shown)
    {
        var isSelected = selected;
        label!.supportEncoding = false;
        label.text = isSelected ? shown + caratChar : shown;
        label.showLastPasswordChar = isSelected;
        label.color = isSelected || !string.Equals(shown, mDefaultText, StringComparison.Ordinal) ? activeColor : mDefaultColor;
    }

    protected void Init()
    {
        if (!mDoInit)
            return;
        // Cleared before the work starts, so a nested call returns at once.
        mDoInit = false;
        label ??= GetComponentInChildren<Lumo2UILabel>();
        if (label == null)
        {
            Enabled = false;
            return;
        }
        // Whatever the label shows at this moment becomes the placeholder, which is why Init must
        // precede any write to the label.
        mDefaultText = label.text;
        mDefaultColor = label.color;
        label.supportEncoding = false;
        label.MarkAsChanged();
        mPivot = label.pivot;
        mPosition = label.cachedTransform.LocalPosition.X;
    }

    protected override void OnEnabled()
    {
        if (Lumo2UICamera.IsHighlighted(Owner))
            OnSelect(true);
    }

    protected override void OnDisabled()
    {
        if (Lumo2UICamera.IsHighlighted(Owner))
            OnSelect(false);
    }

    protected void OnSelect(bool isSelected)
    {
        Init();
        if (label == null || !Enabled || !Owner.ActiveInHierarchy)
            return;
        if (!isSelected)
        {
            // The reference is kept after hiding the keyboard, so OnUpdate goes on polling it
            // until it reports Done.
            if (mKeyboard != null)
                mKeyboard.Active = false;
            if (string.IsNullOrEmpty(mText))
            {
                label.text = mDefaultText;
                label.color = mDefaultColor;
                // Masking is turned off so that the placeholder can be read.
                if (isPassword)
                    label.password = false;
            }
            else
            {
                // Writes the full text rather than the visible tail, because the next selection
                // reads mText back from the label.
                label.text = mText;
            }
            label.showLastPasswordChar = false;
            Input.ImeCompositionMode = ImeCompositionMode.Off;
            RestoreLabel();
            return;
        }

        // A label still showing the placeholder counts as empty, so typing starts from nothing
        // instead of extending the placeholder.
        mText = string.Equals(label.text, mDefaultText, StringComparison.Ordinal) ? string.Empty : label.text;
        label.color = activeColor;
        if (isPassword)
            label.password = true;
        if (OnPhone)
        {
            mKeyboard = isPassword && type == KeyboardType.Default
                ? ScreenKeyboard.Open(mText, ScreenKeyboardType.Default, false, false, true)
                : ScreenKeyboard.Open(mText, (ScreenKeyboardType)type);
        }
        else
        {
            Input.ImeCompositionMode = ImeCompositionMode.On;
            var cam = Lumo2UICamera.currentCamera;
            if (cam != null)
            {
                var offset = label.pivotOffset;
                var size = label.relativeSize;
                // Puts the composition cursor at a corner of the label: the point is built in
                // label space, then taken through world to screen coordinates.
                var world = label.cachedTransform.TransformPoint(new Vector3(offset.X, offset.Y + size.Y, 0f));
                var screen = cam.WorldToScreenPoint(world);
                Input.CompositionCursorPos = new Vector2(screen.X, screen.Y);
            }
        }
        UpdateLabel();
    }

    protected void OnInput(string input)
    {
        if (!selected || !Enabled || !Owner.ActiveInHierarchy || OnPhone || string.IsNullOrEmpty(input))
            return;
        Init();
        // The validator and the change message see mText as it stands after each earlier character
        // of the same input.
        foreach (var c in input)
        {
            if (c == '\b')
            {
                // Backspace on an empty field changes nothing and sends no message.
                if (mText.Length > 0)
                {
                    mText = mText[..^1];
                    Changed();
                }
                continue;
            }
            if (c == '\n' || c == '\r')
            {
                // Holding control in a multi-line label turns a submitting return into a typed
                // line break.
                if (SubmitsOnReturn() && !(label != null && label.multiLine && ControlHeld()))
                {
                    Submit();
                    // Selection is dropped after Submit, so handlers still find the field
                    // selected. Characters after the return are discarded: "ab\ncd" submits "ab"
                    // on an empty field without a validator.
                    selected = false;
                    return;
                }
                var r = validator != null ? validator(mText, c) : c;
                if (r == 0)
                    continue;
                // Either return character is stored as "\n"; a label limited to one line stores
                // nothing.
                if (r == '\n' || r == '\r')
                {
                    if (label != null && label.maxLineCount != 1)
                        mText += "\n";
                }
                else
                {
                    mText += r;
                }
                Changed();
                continue;
            }
            // Other control characters, such as tab, are dropped before the validator sees them.
            if (c < ' ')
                continue;
            var ch = validator != null ? validator(mText, c) : c;
            if (ch == 0)
                continue;
            mText += ch;
            Changed();
        }
        UpdateLabel();
    }

    private static bool SubmitsOnReturn()
    {
        var cam = Lumo2UICamera.current;
        // Without a current camera return never submits and is treated as text.
        return cam != null && (cam.submitKey0 == KeyCode.Return || cam.submitKey1 == KeyCode.Return);
    }

    private static bool ControlHeld() => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);

    protected override void OnUpdate()
    {
        if (mKeyboard == null)
            return;
        var typed = mKeyboard.Text ?? string.Empty;
        if (!string.Equals(typed, mText, StringComparison.Ordinal))
        {
            // The keyboard hands over its whole text, so it is filtered again from the start, the
            // validator seeing the accepted prefix. If digits are rejected, "a1b" becomes "ab",
            // which is written back to the keyboard.
            var sb = new StringBuilder(typed.Length);
            foreach (var c in typed)
            {
                var r = validator != null ? validator(sb.ToString(), c) : c;
                if (r != 0)
                    sb.Append(r);
            }
            mText = sb.ToString();
            if (!string.Equals(mText, typed, StringComparison.Ordinal))
                mKeyboard.Text = mText;
            UpdateLabel();
        }
        if (!mKeyboard.Done)
            return;
        // Read before the reference is dropped. Cancelling skips Submit but keeps the text typed
        // so far in mText.
        var cancelled = mKeyboard.WasCanceled;
        mKeyboard = null;
        if (!cancelled)
            Submit();
        current = null;
        selected = false;
    }

    private void Changed()
    {
        // The fallback to the owner is stored, so later messages go there too. While typing, this
        // runs before the label is refreshed, so receivers should read the text property.
        if (!EngineObject.Exists(eventReceiver))
            eventReceiver = Owner;
        eventReceiver!.SendMessage("OnInputChanged", this);
    }

    /// <summary>Reports the entered text to the delegate and to the receiver.</summary>
    protected void Submit()
    {
        current = this;
        try
        {
            // The delegate runs before the message, and the finally block clears current even if a
            // handler throws.
            onSubmit?.Invoke(mText);
            if (!EngineObject.Exists(eventReceiver))
                eventReceiver = Owner;
            eventReceiver!.SendMessage(functionName, mText);
        }
        finally
        {
            current = null;
        }
    }

    /// <summary>Shows the entered text (with composition and caret while selected), its tail when one line is too short.</summary>
    public void UpdateLabel()
    {
        Init();
        // With maxChars 3, "abcd" is cut to "abc"; caret and composition are added later and do
        // not count.
        if (maxChars > 0 && mText.Length > maxChars)
            mText = mText[..maxChars];
        if (label == null || label.font == null)
            return;
        var isSelected = selected;
        var shown = isSelected ? mText + Input.CompositionString + caratChar : mText;
        label.supportEncoding = false;
        // Converts the line width to the label's own scale: 200 at scale 20 gives 10.
        var width = label.lineWidth / label.cachedTransform.LocalScale.X;
        if (label.maxLineCount == 1)
        {
            var fit = label.font.GetEndOfLineThatFits(shown, width, false, Lumo2UIFont.SymbolStyle.None);
            if (!string.Equals(fit, shown, StringComparison.Ordinal))
            {
                var t = label.cachedTransform;
                // A left pivot is swapped for its right counterpart and X moves by the line width,
                // so the tail ends at the right edge: position 10 with width 200 gives 210.
                // Starting from mPosition keeps repeated calls from adding up.
                t.LocalPosition = t.LocalPosition with { X = mPosition + label.lineWidth };
                label.pivot = mPivot switch
                {
                    Lumo2UIWidget.Pivot.TopLeft => Lumo2UIWidget.Pivot.TopRight,
                    Lumo2UIWidget.Pivot.Left => Lumo2UIWidget.Pivot.Right,
                    Lumo2UIWidget.Pivot.BottomLeft => Lumo2UIWidget.Pivot.BottomRight,
                    _ => mPivot,
                };
                shown = fit;
            }
            else
            {
                // Undoes an earlier shift once the text fits again.
                RestoreLabel();
            }
        }
        else
        {
            shown = label.font.WrapText(shown, width, 0, false, Lumo2UIFont.SymbolStyle.None);
        }
        label.text = shown;
        label.showLastPasswordChar = isSelected;
    }

    /// <summary>
    /// Relies on Init having run; until then mPivot and mPosition hold Left and 0 rather than the
    /// label's own layout.
    /// </summary>
    public void RestoreLabel()
    {
        if (label == null)
            return;
        label.pivot = mPivot;
        var t = label.cachedTransform;
        t.LocalPosition = t.LocalPosition with { X = mPosition };
    }
}
