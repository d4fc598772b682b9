using System.Globalization;
using System.Numerics;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Uikit;

/// <summary>
/// Stacks widgets one after another in a column (downward) or a row (rightward), each after the measured
/// extent of the one before, and keeps the total length. The widgets are its named children, or labels it
/// makes from the pieces of a text.
/// </summary>
public class Lumo2UIWidgetListSorter : Behaviour
{
    public float StartPosition;
    public bool IsHorizontal;
    public bool IsInverse;
    public string Prefix = "";
    public int Capacity;
    public bool IsDynamic;
    public FastArray<Lumo2UIWidget> Widgets = new(0);
    public float Length;
    public bool IsAwaked;

    private static readonly Comparison<Lumo2UIWidget> byName = (a, b) => string.Compare(a.Owner.Name, b.Owner.Name, StringComparison.CurrentCulture);

    protected override void OnAwake() => Setup();

    private void Setup()
    {
        if (IsAwaked)
            return;
        IsAwaked = true;
        if (Capacity < 1)
            Capacity = 16;
        Widgets = new FastArray<Lumo2UIWidget>(Capacity);
        if (!IsDynamic)
        {
            Prepare();
            Relocate();
        }
    }

    /// <summary>Collects the child widgets whose names start with the prefix, in name order.</summary>
    public void Prepare()
    {
        Setup();
        Widgets.Clear();
        var trans = Transform;
        for (var i = 0; i < trans.ChildCount; i++)
        {
            var child = trans.GetChild(i);
            var w = child.Owner.GetComponent<Lumo2UIWidget>();
            if (w == null)
                continue;
            if (!string.IsNullOrEmpty(Prefix) && !child.Owner.Name.StartsWith(Prefix, StringComparison.Ordinal))
                continue;
            Widgets.Add(w);
        }
        Widgets.Sort(byName);
    }

    /// <summary>Places the widgets one after another and totals their extents.</summary>
    public void Relocate()
    {
        Setup();
        var s = Lumo2Extension.LastLumoScale(Transform);
        Length = 0f;
        var pool = Widgets.Pool;
        for (var i = 0; i < Widgets.Count; i++)
        {
            var w = pool[i];
            // A widget destroyed since it was collected takes no room.
            if (w == null)
                continue;
            var t = w.cachedTransform;
            var p = t.LocalPosition;
            if (IsHorizontal)
                p.X = IsInverse ? StartPosition - Length : StartPosition + Length;
            else
                p.Y = IsInverse ? StartPosition + Length : StartPosition - Length;
            var size = w.relativeSize;
            var world = Vector3.TransformNormal(new Vector3(size.X, size.Y, 0f), t.LocalToWorld);
            var local = LumoPosition.ConvertLumoWorldPosToLocalPos(world.X, world.Y);
            var extent = IsHorizontal ? MathF.Abs(local.X) : MathF.Abs(local.Y);
            var axisScale = IsHorizontal ? s.X : s.Y;
            Length += axisScale != 0f ? extent / axisScale : extent;
            t.LocalPosition = p;
        }
    }

    /// <summary>One label per piece of the text split at every token, empty pieces included.</summary>
    public void SetText(string fullText, string token, Vector3 defaultPos, Lumo2UILabel mold)
    {
        Setup();
        DeleteAll();
        var pieces = string.IsNullOrEmpty(token) ? [fullText ?? ""] : (fullText ?? "").Split(token);
        OnSetTexts(pieces, defaultPos, mold);
    }

    public void SetTexts(string[] textList, Vector3 defaultPos, Lumo2UILabel mold)
    {
        Setup();
        DeleteAll();
        OnSetTexts(textList, defaultPos, mold);
    }

    /// <summary>Destroys every widget and lays out nothing.</summary>
    public void Clear()
    {
        Setup();
        DeleteAll();
        Relocate();
    }

    protected void DeleteAll()
    {
        var pool = Widgets.Pool;
        for (var i = 0; i < Widgets.Count; i++)
        {
            var w = pool[i];
            // A failing destroy is logged as a warning and the rest still go.
            if (w != null)
                Lumo2Tools.Destroy(w.Owner);
        }
        Widgets.Clear();
    }

    protected void OnSetTexts(string[] pieces, Vector3 defaultPos, Lumo2UILabel mold)
    {
        Widgets.Reserve(pieces.Length);
        var digits = Lumo2UINumber.CalcDigitCount(pieces.Length);
        // Zero-padded to the count's digits, so the names sort in order.
        var format = string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", "{0:D", digits, '}');
        var moldTrans = mold.cachedTransform;
        var trans = Transform;
        for (var i = 0; i < pieces.Length; i++)
        {
            var go = SceneObject.Instantiate(mold.Owner);
            go.Name = string.Format(CultureInfo.InvariantCulture, format, i + 1);
            var label = go.GetComponent<Lumo2UILabel>()!;
            label.text = pieces[i];
            var t = go.Transform;
            t.SetParent(trans, false);
            t.LocalPosition = defaultPos;
            t.LocalScale = moldTrans.LocalScale;
            t.LocalRotation = moldTrans.LocalRotation;
            go.SetActive(false);
            Widgets.Add(label);
        }
        Relocate();
    }
}
