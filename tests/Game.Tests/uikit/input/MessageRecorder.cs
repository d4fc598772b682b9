using System.Globalization;
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.input;

/// <summary>Writes every event camera message it receives, with its argument, to its rig's log.</summary>
public class MessageRecorder : Behaviour
{
    internal EventRig? Rig { get; set; }

    /// <summary>Also writes the pointer id with each press and release.</summary>
    public bool LogIds { get; set; }

    /// <summary>Set on the pointer at its press, as a draggable control does.</summary>
    public Lumo2UICamera.ClickNotification? ClickStateAtPress { get; set; }

    /// <summary>Run once at the next release it hears.</summary>
    public Action? AtRelease { get; set; }

    private void Write(string text) => Rig?.Write(Name + ":" + text);

    private void OnPress(bool down)
    {
        Write("OnPress " + (down ? "true" : "false") + (LogIds ? " #" + Lumo2UICamera.currentTouchID : ""));
        if (down && ClickStateAtPress is { } state)
            Lumo2UICamera.currentTouch!.clickNotification = state;
        if (!down && AtRelease is { } action)
        {
            AtRelease = null;
            action();
        }
    }

    private void OnDrag(Vector2 delta) => Write(FormattableString.Invariant($"OnDrag {delta.X},{delta.Y}"));

    private void OnClick() => Write("OnClick");

    private void OnDoubleClick() => Write("OnDoubleClick");

    private void OnDrop(SceneObject dropped) => Write("OnDrop " + dropped.Name);

    private void OnSelect(bool selected) => Write("OnSelect " + (selected ? "true" : "false"));

    private void OnHover(bool over) => Write("OnHover " + (over ? "true" : "false"));

    private void OnInput(string text) => Write("OnInput " + text.Replace("\b", "<bs>", StringComparison.Ordinal));

    private void OnKey(KeyCode key) => Write("OnKey " + (int)key);

    private void OnScroll(float value) => Write("OnScroll " + value.ToString(CultureInfo.InvariantCulture));

    private void OnTooltip(bool show) => Write("OnTooltip " + (show ? "true" : "false"));
}
