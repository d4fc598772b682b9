/*
 * Shows either digits or a text on a background sized to fit. NumberValue and TextValue are
 * alternative inputs: each setter hides the other's child, switches the whole badge on or off by
 * its own value, and only when something is to show fills its child and sets Width, which scales
 * Bg.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>A counter or text badge: a background whose width follows the digits or the text; with nothing to show it hides.</summary>
public class Lumo2UIBadge : Behaviour
{
    public Lumo2UIWidget? Bg;
    public Lumo2UINumber? Number;
    public Lumo2UILabel? Label;
    public float StartWidth;
    public float AddWidth;

    public uint NumberValue
    {
        // Reads 0 while the badge or its digits are inactive, even if Number still holds an older
        // value.
        get => Number != null && Owner.ActiveSelf && Number.Owner.ActiveSelf ? Number.Value : 0u;
        set
        {
            if (Number == null)
                return;
            if (Label != null)
                Label.Owner.SetActive(false);
            Owner.SetActive(value != 0);
            if (value == 0)
                return;
            Number.Owner.SetActive(true);
            Number.Value = value;
            // At least one digit is counted: StartWidth 10 and AddWidth 8 give 18 for one digit
            // and 34 for three.
            Width = StartWidth + (AddWidth * Math.Max(Number.Length, 1));
        }
    }

    public string TextValue
    {
        get => Label != null && Owner.ActiveSelf && Label.Owner.ActiveSelf ? Label.text : string.Empty;
        set
        {
            if (Label == null)
                return;
            if (Number != null)
                Number.Owner.SetActive(false);
            var show = !string.IsNullOrEmpty(value);
            Owner.SetActive(show);
            if (!show)
                return;
            Label.Owner.SetActive(true);
            Label.text = value;
            var lt = Label.cachedTransform;
            // The label's scaled width, plus the world-space gap from label to background times
            // ScreenHalfW, plus 1. The next line keeps the result at least as wide as a one-digit
            // badge.
            var fromText = (Label.relativeSize.X * lt.LocalScale.X) + ((Bg != null ? Bg.cachedTransform.Position.X - lt.Position.X : 0f) * LumoPosition.ScreenHalfW) + 1f;
            Width = Math.Max(fromText, StartWidth + AddWidth);
        }
    }

    public float Width
    {
        get => Bg != null ? Bg.cachedTransform.LocalScale.X : 0f;
        set
        {
            if (Bg == null)
                return;
            var t = Bg.cachedTransform;
            var s = t.LocalScale;
            t.LocalScale = new Vector3(value, s.Y, s.Z);
        }
    }
}
