/*
 * Relays event camera messages by name: a handler checks the flag that shares its name, then sends
 * the same message on to the target. The flags start out false, so a newly added component
 * forwards nothing until one is set. Nothing is remembered between messages, so the flags and the
 * target may be changed at any time.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// Passes the chosen event camera messages on to another object, with their arguments. Scrolling and keys
/// are never passed on. The handlers run while the component is disabled too.
/// </summary>
public class Lumo2UIForwardEvents : Behaviour
{
    /// <summary>
    /// While this is null the handlers drop their messages. It should be another object, as a
    /// message sent back to this one would reach the same handler again.
    /// </summary>
    public SceneObject? target;
    public bool onHover;
    public bool onPress;
    public bool onClick;
    public bool onDoubleClick;
    public bool onSelect;
    public bool onDrag;
    public bool onDrop;
    public bool onInput;
    public bool onSubmit;

    private void OnHover(bool isOver)
    {
        // Inside the handlers the lower-case name is the flag and the quoted one the message, so
        // renaming a method does not rename what is sent.
        if (onHover && target != null)
            target.SendMessage("OnHover", isOver);
    }

    private void OnPress(bool pressed)
    {
        if (onPress && target != null)
            target.SendMessage("OnPress", pressed);
    }

    private void OnClick()
    {
        if (onClick && target != null)
            target.SendMessage("OnClick");
    }

    private void OnDoubleClick()
    {
        if (onDoubleClick && target != null)
            target.SendMessage("OnDoubleClick");
    }

    private void OnSelect(bool selected)
    {
        if (onSelect && target != null)
            target.SendMessage("OnSelect", selected);
    }

    private void OnDrag(Vector2 delta)
    {
        if (onDrag && target != null)
            target.SendMessage("OnDrag", delta);
    }

    private void OnDrop(SceneObject go)
    {
        if (onDrop && target != null)
            target.SendMessage("OnDrop", go);
    }

    private void OnInput(string text)
    {
        if (onInput && target != null)
            target.SendMessage("OnInput", text);
    }

    private void OnSubmit()
    {
        if (onSubmit && target != null)
            target.SendMessage("OnSubmit");
    }
}
