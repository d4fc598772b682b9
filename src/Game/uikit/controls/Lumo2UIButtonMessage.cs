/*
 * Turns hover, press, click and double-click messages into one outgoing message, sent only when
 * the incoming one matches the trigger. The handlers do the matching and Send delivers, either to
 * the target alone or down its hierarchy through SendDown. The hover state is remembered so that
 * enabling the component again can bring it up to date.
 */
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Sends a message of a chosen name, with its own object as argument, on a chosen event camera message.</summary>
public class Lumo2UIButtonMessage : Behaviour
{
    public enum Trigger
    {
        OnClick = 0,
        OnMouseOver = 1,
        OnMouseOut = 2,
        OnPress = 3,
        OnRelease = 4,
        OnDoubleClick = 5,
    }

    public SceneObject? target;
    public string? functionName;
    public Trigger trigger = Trigger.OnClick;
    public bool includeChildren;
    protected bool mStarted;
    protected bool mHighlighted;

    protected override void OnStart() => mStarted = true;

    protected override void OnEnabled()
    {
        // Replays hover with the present state if the pointer was over the object at the last
        // handled hover. With OnMouseOut chosen, a pointer that left meanwhile sends the message
        // now.
        if (mStarted && mHighlighted)
            OnHover(Lumo2UICamera.IsHighlighted(Owner));
    }

    protected void OnHover(bool isOver)
    {
        if (!Enabled)
            return;
        if ((isOver && trigger == Trigger.OnMouseOver) || (!isOver && trigger == Trigger.OnMouseOut))
            Send();
        mHighlighted = isOver;
    }

    protected void OnPress(bool isPressed)
    {
        if (Enabled && ((isPressed && trigger == Trigger.OnPress) || (!isPressed && trigger == Trigger.OnRelease)))
            Send();
    }

    protected void OnClick()
    {
        if (Enabled && trigger == Trigger.OnClick)
            Send();
    }

    protected void OnDoubleClick()
    {
        if (Enabled && trigger == Trigger.OnDoubleClick)
            Send();
    }

    private void Send()
    {
        if (string.IsNullOrEmpty(functionName))
            return;
        // The fallback to the own object is stored, so later sends use it too.
        if (target == null)
            target = Owner;
        if (includeChildren)
            SendDown(target.Transform, functionName);
        else
            target.SendMessage(functionName, Owner);
    }

    private void SendDown(Transform t, string name)
    {
        // An inactive object ends the descent, so nothing below it gets the message. The argument
        // stays this component's object at every depth.
        if (!t.Owner.ActiveInHierarchy)
            return;
        t.Owner.SendMessage(name, Owner);
        for (var i = 0; i < t.ChildCount; i++)
            SendDown(t.GetChild(i), name);
    }
}
