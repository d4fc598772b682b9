namespace Kvw.Engine;

/// <summary>
/// The widget toolkit's text field: its text drawn by a label with a blinking caret while selected. A click
/// selects it; then typed text, a paste (Ctrl+V, from the device clipboard) and the phone's on-screen
/// keyboard edit it. Every added character passes the filter and the length limit; Return or the
/// keyboard's done key submits.
/// </summary>
public sealed class WidgetInput : Behaviour
{
    private const float BlinkPeriod = 1f;

    private string value = string.Empty;
    private bool selected;
    private bool filterFailed;
    private float selectedAt;
    private ScreenKeyboard? keyboard;
    private string keyboardText = string.Empty;

    /// <summary>The label that shows the text.</summary>
    public WidgetLabel? Label { get; set; }

    /// <summary>The caret, a widget under the label's object; one is made on first selection when none is set.</summary>
    public Widget? Caret { get; set; }

    /// <summary>Characters the text may hold; 0 is no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Shows a star for each character (passwords).</summary>
    public bool Secure { get; set; }

    public ScreenKeyboardType KeyboardType { get; set; }

    public WidgetInputValidator? OnValidate { get; set; }

    /// <summary>Run in order when the text is submitted; <see cref="Current"/> is the field meanwhile.</summary>
    public List<Action> OnSubmit { get; } = [];

    /// <summary>Run in order after the text changed; <see cref="Current"/> is the field meanwhile.</summary>
    public List<Action> OnChange { get; } = [];

    /// <summary>The field whose handlers run in the current world, else none.</summary>
    public static WidgetInput? Current => SceneWorld.Current.GetShared<Registry>()?.Current;

    /// <summary>The text. Set by code it is cut to the limit but not filtered.</summary>
    public string Value
    {
        get => value;
        set
        {
            value ??= string.Empty;
            if (CharacterLimit > 0 && value.Length > CharacterLimit)
                value = value[..CharacterLimit];
            Apply(value);
        }
    }

    public bool IsSelected
    {
        get => selected;
        set
        {
            if (selected == value)
                return;
            if (value)
                Select();
            else
                Deselect();
        }
    }

    /// <summary>Adds the characters at the end, each through the filter and the limit.</summary>
    public void Insert(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        var result = value;
        foreach (var c in text)
            result = Add(result, c);
        Apply(result);
    }

    /// <summary>Runs the submit handlers with the current text.</summary>
    public void Submit() => Run(OnSubmit);

    protected internal override void OnUpdate()
    {
        if (!selected)
            return;
        var typed = Input.InputString;
        if (typed.Length > 0)
            Type(typed);
        if (Input.GetKeyDown(KeyCode.V) && (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)))
            Insert(DeviceClipboard.Text);
        PollKeyboard();
        ShowCaret();
    }

    protected internal override void OnDisabled() => Deselect();

    private void OnClick()
    {
        if (IsActiveAndEnabled)
            Select();
    }

    private void Select()
    {
        var registry = Registry.For(World);
        if (registry.Selected != null && !ReferenceEquals(registry.Selected, this))
            registry.Selected.Deselect();
        registry.Selected = this;
        selected = true;
        selectedAt = Time.UnscaledElapsed;
        keyboard = ScreenKeyboard.Open(value, KeyboardType, secure: Secure);
        keyboardText = keyboard.Text;
        ShowCaret();
    }

    private void Deselect()
    {
        if (!selected)
            return;
        selected = false;
        var registry = World.GetShared<Registry>();
        if (registry != null && ReferenceEquals(registry.Selected, this))
            registry.Selected = null;
        if (keyboard != null)
            keyboard.Active = false;
        keyboard = null;
        ShowCaret();
    }

    private void Type(string typed)
    {
        var result = value;
        var submit = false;
        foreach (var c in typed)
        {
            if (c == '\b')
            {
                if (result.Length > 0)
                    result = result[..^1];
            }
            else if (c is '\n' or '\r')
            {
                submit = true;
                break;
            }
            else
            {
                result = Add(result, c);
            }
        }
        Apply(result);
        if (submit)
            Submit();
    }

    // The on-screen keyboard hands back its whole text: what it kept of ours stays, what it added is filtered.
    private void PollKeyboard()
    {
        var k = keyboard;
        if (k == null)
            return;
        if (!ReferenceEquals(k.Text, keyboardText) && !string.Equals(k.Text, keyboardText, StringComparison.Ordinal))
        {
            var text = k.Text ?? string.Empty;
            var kept = 0;
            while (kept < text.Length && kept < value.Length && text[kept] == value[kept])
                kept++;
            var result = value[..kept];
            for (var i = kept; i < text.Length; i++)
                result = Add(result, text[i]);
            Apply(result);
        }
        if (!k.Done)
            return;
        var cancelled = k.WasCanceled;
        Deselect();
        if (!cancelled)
            Submit();
    }

    private string Add(string text, char c)
    {
        if (c < ' ' || (CharacterLimit > 0 && text.Length >= CharacterLimit))
            return text;
        var filter = OnValidate;
        if (filter != null)
        {
            try
            {
                c = filter(text, text.Length, c);
            }
            catch (Exception e)
            {
                if (!filterFailed)
                    PlatformLog.Error("WidgetInput \"" + Name + "\": the character filter failed, its characters are refused: " + e.Message, this);
                filterFailed = true;
                c = '\0';
            }
        }
        return c == '\0' ? text : text + c;
    }

    private void Apply(string text)
    {
        if (string.Equals(text, value, StringComparison.Ordinal))
        {
            SyncKeyboard();
            return;
        }
        value = text;
        SyncKeyboard();
        if (Label != null && Exists(Label))
            Label.Text = Secure ? new string('*', text.Length) : text;
        selectedAt = Time.UnscaledElapsed;
        ShowCaret();
        Run(OnChange);
    }

    private void SyncKeyboard()
    {
        if (keyboard == null)
            return;
        keyboard.Text = value;
        keyboardText = value;
    }

    private void ShowCaret()
    {
        var label = Label;
        if (label == null || !Exists(label))
            return;
        var caret = Caret;
        if (caret == null || !Exists(caret))
        {
            if (!selected)
                return;
            caret = Caret = MakeCaret(label);
        }
        var on = selected && ((Time.UnscaledElapsed - selectedAt) % BlinkPeriod) < BlinkPeriod * 0.5f;
        if (caret.Owner.ActiveSelf != on)
            caret.Owner.SetActive(on);
        if (!on)
            return;
        var end = label.PrintedEnd();
        var at = caret.Transform.LocalPosition;
        if (at.X != end.X || at.Y != end.Y)
            caret.Transform.LocalPosition = new System.Numerics.Vector3(end.X, end.Y, at.Z);
    }

    private static WidgetTexture MakeCaret(WidgetLabel label)
    {
        var o = new SceneObject("Caret") { Layer = label.Owner.Layer };
        o.Transform.SetParent(label.Transform, false);
        var caret = o.AddComponent<WidgetTexture>();
        caret.Pivot = WidgetPivot.Left;
        caret.Width = Math.Max(2, label.FontSize / 12);
        caret.Height = label.FontSize;
        caret.Depth = label.Depth + 1;
        caret.Color = label.Color;
        return caret;
    }

    private void Run(List<Action> handlers)
    {
        var registry = Registry.For(World);
        var previous = registry.Current;
        registry.Current = this;
        try
        {
            for (var i = 0; i < handlers.Count; i++)
                handlers[i]();
        }
        finally
        {
            registry.Current = previous;
        }
    }

    private sealed class Registry
    {
        public WidgetInput? Selected { get; set; }

        public WidgetInput? Current { get; set; }

        public static Registry For(SceneWorld world)
        {
            var registry = world.GetShared<Registry>();
            if (registry == null)
            {
                registry = new Registry();
                world.SetShared(registry);
            }
            return registry;
        }
    }
}
