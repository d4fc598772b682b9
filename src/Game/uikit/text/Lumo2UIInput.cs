using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// A text input field of the older toolkit: keeps the entered text and, on submission, reports it by
/// delegate and by a message sent by name to its receiver.
/// </summary>
public class Lumo2UIInput : Behaviour
{
    public delegate void OnSubmit(string inputString);

    /// <summary>The field that is submitting; set only while the submit delegate and message run.</summary>
    public static Lumo2UIInput? current;

    /// <summary>Receives the submit message; the field's own object when none is set.</summary>
    public SceneObject? eventReceiver;

    /// <summary>Name of the submit message.</summary>
    public string functionName = "OnSubmit";

    public OnSubmit? onSubmit;

    protected string mText = string.Empty;

    /// <summary>The entered text.</summary>
    public string text
    {
        get => mText;
        set => mText = value ?? string.Empty;
    }

    /// <summary>Reports the entered text to the delegate and to the receiver.</summary>
    protected void Submit()
    {
        current = this;
        try
        {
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
}
