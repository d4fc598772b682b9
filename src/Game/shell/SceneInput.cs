using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Shell;

/// <summary>On an input field of the older toolkit: hands the submitted text to the current scene.</summary>
public class SceneInput : Behaviour
{
    public const int MSG_SCENEINPUT_SUMMIT = 1000500;

    /// <summary>The field and its last submitted text, sent with the message (one object for every submission).</summary>
    public InputEvent InputEventCache { get; } = new();

    protected override void OnStart() => InputEventCache.input = GetComponent<Lumo2UIInput>();

    /// <summary>The field's submit message.</summary>
    public void OnSubmit(string text)
    {
        InputEventCache.input ??= GetComponent<Lumo2UIInput>();
        InputEventCache.text = text;
        SceneManager.GetCurrentScene()?.OnMessage(MSG_SCENEINPUT_SUMMIT, InputEventCache);
    }

    public sealed class InputEvent
    {
        public Lumo2UIInput? input;
        public string text = string.Empty;
    }
}
