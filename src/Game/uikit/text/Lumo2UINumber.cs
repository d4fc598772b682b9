/*
 * Shows a number by giving each digit slot a sprite name, switching surplus slots off and spacing
 * the rest. Init must run before the slots are used: it builds the sprite names, collects and
 * sorts the slots, measures them and then sets the first value, and Value calls it on demand.
 * SetValue splits the number into digits and fills ValueLength and ZeroLength, which PlaceShown
 * and SetSlotsActive use to know how many slots are in play. Slot 0 is the lowest digit and the
 * layout runs from right to left.
 */
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Uikit;

/// <summary>
/// An unsigned number drawn one sprite per digit. The child objects named 0, 1, 2 … are the digit slots,
/// lowest digit first; the number pads with zeros, shows nines when it overflows the slots, hides the
/// slots it does not need and moves the shown ones by its pivot.
/// </summary>
public class Lumo2UINumber : Behaviour
{
    public enum PivotType
    {
        Left = 0,
        Center = 1,
        Right = 2,
        Fixed = 3,
    }

    /// <summary>Stands for an edge that was not set by hand.</summary>
    public const float Unset = float.MaxValue;

    public string NumberSpriteNamePrefix = string.Empty;
    public string[] NumberSpriteNames = [.. Enumerable.Repeat(string.Empty, 10)];
    public PivotType Pivot = PivotType.Left;
    public int InitValue;
    public int FillZero;
    public float ManualPosLeft = Unset;
    public float ManualPosRight = Unset;
    public Rect Bounds;
    public Rect BoundsNumber;
    public float PaddingWidth;
    /// <summary>
    /// The number actually shown, which differs from the one assigned when that has too many digits
    /// for the slots.
    /// </summary>
    public uint ValueBuff;
    public bool BuildManually;
    public bool BuildAuto;
    public bool BuildResetAuto;

    public FixedArray<CachedGobForLumo>? NumberSprites { get; private set; }

    public int ValueLength { get; private set; }

    public int ZeroLength { get; private set; }

    public bool IsInit { get; set; }

    public int Length => ValueLength + ZeroLength;

    /// <summary>Decimal digits of a value, counted in integers (a float logarithm miscounts 9999999 and up).</summary>
    public static uint CalcDigitCount(int value)
    {
        // The cast reads a negative value as a large unsigned one, so -1 counts as 4294967295 and
        // gives 10 digits.
        var v = (uint)value;
        uint digits = 1;
        while (v >= 10)
        {
            v /= 10;
            digits++;
        }
        return digits;
    }

    internal static int DigitCount(uint v)
    {
        var digits = 1;
        while (v >= 10)
        {
            v /= 10;
            digits++;
        }
        return digits;
    }

    public uint Value
    {
        get
        {
            if (!IsInit)
                Init();
            return ValueBuff;
        }
        set => SetValue(value);
    }

    public void Init()
    {
        // Set before the work, because the assignment to Value at the end calls SetValue, which
        // would otherwise start Init again without end.
        IsInit = true;
        for (var d = 0; d < 10; d++)
            NumberSpriteNames[d] = NumberSpriteNamePrefix + (char)('0' + d);
        var t = Transform;
        var slots = new FixedArray<CachedGobForLumo>(Math.Max(t.ChildCount, 1));
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner;
            if (child.GetComponent<Lumo2UISprite>() != null)
                slots.Add(new CachedGobForLumo(child));
        }
        // Checks each name up front. A sort of a single slot need not compare anything, so a wrong
        // name could pass unnoticed there.
        for (var i = 0; i < slots.Count; i++)
            SlotIndex(slots[i]);
        slots.Sort(static (a, b) => SlotIndex(a).CompareTo(SlotIndex(b)));
        NumberSprites = slots;
        // The bounds must be known before the value is set, as that places the digits with them.
        CalculateBounds();
        Value = (uint)InitValue;
    }

    private static int SlotIndex(CachedGobForLumo slot)
    {
        var name = slot.gob!.Name;
        if (!int.TryParse(name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var index))
            throw new FormatException("Lumo2UINumber: the digit slot \"" + name + "\" is not named with an integer");
        return index;
    }

    public void CalculateBounds()
    {
        var slots = NumberSprites;
        if (slots == null || slots.Count == 0)
            return;
        var w = slots[0].transform!.LocalScale.X;
        var xFirst = slots[0].transform!.LocalPosition.X;
        var xLast = slots[slots.Count - 1].transform!.LocalPosition.X;
        BoundsNumber = Rect.MinMax(-w / 2f, 0f, w / 2f, 0f);
        // The last slot is the highest digit and stands leftmost, so the left edge comes from it
        // and the right edge from slot 0.
        var left = xLast - (w / 2f);
        var right = xFirst + (w / 2f);
        // A measured edge is stored as if set by hand, so later calls keep it even after digits
        // were moved by the pivot.
        if (ManualPosLeft != Unset)
            left = ManualPosLeft;
        else
            ManualPosLeft = left;
        if (ManualPosRight != Unset)
            right = ManualPosRight;
        else
            ManualPosRight = right;
        Bounds = Rect.MinMax(left, 0f, right, 0f);
        // Spreads the leftover width over the gaps: 3 slots 20 wide in bounds of 70 leave 10 for 2
        // gaps, so 5 each. A single slot has no gap, and the test avoids dividing by zero.
        PaddingWidth = slots.Count > 1 ? (Bounds.Width - (w * slots.Count)) / (slots.Count - 1) : 0f;
    }

    private void SetValue(uint value)
    {
        if (!IsInit)
            Init();
        var slots = NumberSprites;
        if (slots == null || slots.Count == 0)
        {
            ValueBuff = 0;
            ValueLength = 0;
            ZeroLength = 0;
            return;
        }
        var count = slots.Count;
        ValueBuff = value;
        ValueLength = DigitCount(value);
        ZeroLength = 0;
        var active = Owner.ActiveInHierarchy && Enabled;
        if (ValueLength > count)
        {
            // With 3 slots, 1234 shows as 999, and ValueBuff then also holds 999.
            ValueLength = count;
            uint nines = 0;
            for (var i = 0; i < count; i++)
            {
                nines = unchecked((nines * 10) + 9);
                Show(slots[i], 9, active);
            }
            ValueBuff = nines;
        }
        else
        {
            // More zeros than free slots would write past the last slot: they are clamped.
            if (ValueLength < count && FillZero > 0)
                ZeroLength = Math.Min(Math.Max(0, FillZero - ValueLength), count - ValueLength);
            for (var i = ValueLength + ZeroLength; i < count; i++)
            {
                var go = slots[i].gob;
                if (go != null && !go.IsDestroyed)
                    go.SetActive(false);
            }
            var v = value;
            // The remainder yields the lowest digit first, matching the slot order: 42 puts 2 in
            // slot 0 and 4 in slot 1.
            for (var i = 0; i < ValueLength; i++)
            {
                Show(slots[i], (int)(v % 10), active);
                v /= 10;
            }
            for (var i = ValueLength; i < ValueLength + ZeroLength; i++)
                Show(slots[i], 0, active);
        }
        PlaceShown();
    }

    private void Show(CachedGobForLumo slot, int digit, bool active)
    {
        var sprite = slot.sprite;
        var go = slot.gob;
        // While the component is inactive the slot is not switched on, but its sprite name is
        // still updated. OnEnabled shows the slots later.
        if (active && sprite != null && sprite.Enabled && go != null && !go.ActiveSelf)
            go.SetActive(true);
        if (sprite != null)
            sprite.spriteName = NumberSpriteNames[digit];
    }

    private void PlaceShown()
    {
        if (Pivot == PivotType.Fixed)
            return;
        var slots = NumberSprites!;
        var w = BoundsNumber.Width;
        var step = w + PaddingWidth;
        var right = Bounds.XMax - (w / 2f);
        var unused = slots.Count - ValueLength - ZeroLength;
        // With a step of 25, 4 slots and 2 shown, Center shifts the digits left by 25 and Right by
        // 50. Left applies no shift, so the lowest digit stays at the right edge.
        var start = Pivot switch
        {
            PivotType.Center => right - (unused * step / 2f),
            PivotType.Right => right - (unused * step),
            _ => right,
        };
        for (var i = 0; i < ValueLength + ZeroLength; i++)
            MoveX(slots[i], start - (step * i));
    }

    private static void MoveX(CachedGobForLumo slot, float x)
    {
        var t = slot.transform;
        if (t == null)
            return;
        var p = t.LocalPosition;
        if (p.X != x)
            t.LocalPosition = p with { X = x };
    }

    public void Refresh() => Value = (uint)InitValue;

    /// <summary>
    /// Puts all slots, hidden ones included, back at their full-width places without the pivot
    /// shift. The next value set applies the shift again.
    /// </summary>
    public void CleanPivotPosition()
    {
        if (!IsInit)
            Init();
        var slots = NumberSprites;
        if (slots == null || slots.Count == 0 || Pivot == PivotType.Fixed)
            return;
        var w = BoundsNumber.Width;
        var step = w + PaddingWidth;
        var right = Bounds.XMax - (w / 2f);
        for (var i = 0; i < slots.Count; i++)
            MoveX(slots[i], right - (step * i));
    }

    protected override void OnAwake()
    {
        if (!IsInit)
            Init();
    }

    protected override void OnEnabled() => SetSlotsActive(true);

    protected override void OnDisabled() => SetSlotsActive(false);

    private void SetSlotsActive(bool state)
    {
        var slots = NumberSprites;
        if (slots == null)
            return;
        // Only slots used by the current digits and zeros are switched, so enabling does not bring
        // back the surplus ones.
        for (var i = 0; i < Length && i < slots.Count; i++)
        {
            var go = slots[i].gob;
            if (go != null && !go.IsDestroyed)
                go.SetActive(state);
        }
    }
}
