using Kvw.Engine;
using Kvw.Uikit.Lumo2AnimationOrTween;

namespace Kvw.Uikit;

/// <summary>
/// The checkbox and radio button: a click toggles it; the state shows through a fading check mark, objects
/// shown or hidden, components enabled or disabled and an optional animation, and each change is reported
/// to callbacks and as a message with a flag telling whether the user made it. Checkboxes sharing a radio
/// root form a group in which checking one unchecks the others.
/// </summary>
public class Lumo2UICheckbox : Behaviour
{
    /// <summary>A change: bit 0 the checked state, plus <see cref="Auto"/> when it did not come from the user.</summary>
    [Flags]
    public enum FLAG
    {
        Unchecked = 0,
        Checked = 1,
        Auto = 2,
    }

    public delegate void OnStateChange(FLAG flag);

    /// <summary>The checkbox whose state message is being sent.</summary>
    public static Lumo2UICheckbox? current;

    public Lumo2UISprite? checkSprite;
    public SceneObject?[]? checkVisibles;
    public SceneObject?[]? uncheckVisibles;
    public Behaviour?[]? checkEnables;
    public Behaviour?[]? uncheckEnables;
    public Animation? checkAnimation;
    public bool startsChecked = true;
    public Transform? radioButtonRoot;
    public bool optionCanBeNone;
    public SceneObject? eventReceiver;
    public string? functionName = "OnActivate";
    public OnStateChange? onStateChange;
    public float time = 0.2f;
    public bool option;
    protected bool mChecked = true;
    protected bool mStarted;
    protected Transform? mTrans;

    /// <summary>Marks the next change as the user's.</summary>
    public bool IsUserAction;

    /// <summary>Setting it changes the state, except that a started radio button cannot be unchecked directly.</summary>
    public bool isChecked
    {
        get => mChecked;
        set
        {
            if (radioButtonRoot == null || value || optionCanBeNone || !mStarted)
                Set(value);
        }
    }

    /// <summary>Reads a state message's argument as a truth value: a flag by its bit 0.</summary>
    public static bool IsCheckedState(object? state) => state switch
    {
        bool b => b,
        FLAG f => (f & FLAG.Checked) != 0,
        int i => (i & 1) != 0,
        _ => false,
    };

    /// <summary>Toggles the state as the user's change; a disabled checkbox does nothing.</summary>
    public void OnUserToggle()
    {
        if (!Enabled)
            return;
        IsUserAction = true;
        isChecked = !mChecked;
        // A toggle that changed nothing (a radio button already checked) leaves no mark for a later change.
        IsUserAction = false;
    }

    protected void OnClick() => OnUserToggle();

    protected override void OnAwake()
    {
        mTrans = Transform;
        if (checkSprite != null)
            checkSprite.alpha = startsChecked ? 1f : 0f;
        if (option)
        {
            option = false;
            if (radioButtonRoot == null)
                radioButtonRoot = mTrans.Parent;
        }
    }

    protected override void OnStart()
    {
        if (eventReceiver == null)
            eventReceiver = Owner;
        mChecked = !startsChecked;
        mStarted = true;
        Set(startsChecked);
    }

    private void Set(bool state)
    {
        if (!mStarted)
        {
            mChecked = state;
            startsChecked = state;
            if (checkSprite != null)
            {
                if (time > 0f)
                {
                    checkSprite.alpha = state ? 1f : 0f;
                    EnableCheckCollider(state);
                }
                else
                {
                    Lumo2Tools.SetActive(checkSprite.Owner, state);
                }
            }
            UpdateState();
            return;
        }
        if (mChecked == state)
            return;
        if (radioButtonRoot != null && state)
        {
            var boxes = radioButtonRoot.Owner.GetComponentsInChildren<Lumo2UICheckbox>(true);
            for (var i = 0; i < boxes.Length; i++)
            {
                var cb = boxes[i];
                if (cb != this && cb.radioButtonRoot == radioButtonRoot)
                    cb.Set(false);
            }
        }
        mChecked = state;
        if (checkSprite != null)
        {
            if (time > 0f)
            {
                var c = checkSprite.color;
                c.a = mChecked ? 1f : 0f;
                Lumo2TweenColor.Begin(checkSprite.Owner, time, c);
                EnableCheckCollider(state);
            }
            else
            {
                Lumo2Tools.SetActive(checkSprite.Owner, state);
            }
        }
        UpdateState();
        var flag = (mChecked ? FLAG.Checked : FLAG.Unchecked) | (IsUserAction ? FLAG.Unchecked : FLAG.Auto);
        IsUserAction = false;
        onStateChange?.Invoke(flag);
        if (eventReceiver != null && !string.IsNullOrEmpty(functionName))
        {
            var before = current;
            current = this;
            try
            {
                eventReceiver.SendMessage(functionName, flag);
            }
            finally
            {
                current = before;
            }
        }
        if (checkAnimation != null)
            Lumo2ActiveAnimation.Play(checkAnimation, state ? Direction.Forward : Direction.Reverse);
    }

    private void EnableCheckCollider(bool state)
    {
        var col = checkSprite!.GetComponent<Collider>();
        if (col != null)
            col.Enabled = state;
    }

    private void UpdateState()
    {
        Show(checkVisibles, mChecked);
        Show(uncheckVisibles, !mChecked);
        Enable(checkEnables, mChecked);
        Enable(uncheckEnables, !mChecked);
    }

    private static void Show(SceneObject?[]? objects, bool state)
    {
        if (objects == null)
            return;
        for (var i = 0; i < objects.Length; i++)
        {
            if (objects[i] is { } go && go != null)
                Lumo2Tools.SetActive(go, state);
        }
    }

    private static void Enable(Behaviour?[]? components, bool state)
    {
        if (components == null)
            return;
        for (var i = 0; i < components.Length; i++)
        {
            if (components[i] is { } c && c != null)
                c.Enabled = state;
        }
    }
}
