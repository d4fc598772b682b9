/*
 * Matches hover, press and click messages against one trigger and plays the clip on a match,
 * keeping no state between messages.
 */
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Plays a sound clip on a chosen event camera message.</summary>
public class Lumo2UIButtonSound : Behaviour
{
    /// <summary>
    /// Each value is answered by one handler: over and out by OnHover, press and release by
    /// OnPress, and click by OnClick. A new value needs a matching test in a handler, or it stays
    /// silent.
    /// </summary>
    public enum Trigger
    {
        OnClick = 0,
        OnMouseOver = 1,
        OnMouseOut = 2,
        OnPress = 3,
        OnRelease = 4,
    }

    public AudioClip? audioClip;
    public Trigger trigger = Trigger.OnClick;
    public float volume = 1f;
    public float pitch = 1f;

    protected void OnHover(bool isOver)
    {
        if (Enabled && ((isOver && trigger == Trigger.OnMouseOver) || (!isOver && trigger == Trigger.OnMouseOut)))
            Lumo2Tools.PlaySound(audioClip, volume, pitch);
    }

    protected void OnPress(bool isPressed)
    {
        if (Enabled && ((isPressed && trigger == Trigger.OnPress) || (!isPressed && trigger == Trigger.OnRelease)))
            Lumo2Tools.PlaySound(audioClip, volume, pitch);
    }

    protected void OnClick()
    {
        if (Enabled && trigger == Trigger.OnClick)
            Lumo2Tools.PlaySound(audioClip, volume, pitch);
    }
}
