using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Uikit;

/// <summary>An animatable colour pushed into every widget below a set of objects when it moves, or only its alpha.</summary>
public class Lumo2UISpriteColorGroup : Behaviour
{
    public SceneObject?[]? Bases;
    public FastArray<Lumo2UIWidget[]> Widgets = new(4);
    public Color Color = Color.White;
    public bool AlphaOnly;
    public bool AlphaHideAnim;
    public Color Last = Color.White;

    public Color Initial { get; private set; } = Color.White;

    protected override void OnAwake()
    {
        Refresh();
        if (AlphaHideAnim)
            Last = Color;
        Initial = Color;
    }

    /// <summary>Collects the widgets again, inactive ones included; widgets added since are coloured from now on.</summary>
    public void Refresh()
    {
        if (Bases == null || Bases.Length == 0)
            Bases = new SceneObject?[1];
        if (Bases[0] == null)
            Bases[0] = Owner;
        Widgets.Clear();
        for (var i = 0; i < Bases.Length; i++)
        {
            var b = Bases[i];
            Widgets.Add(b != null ? b.GetComponentsInChildren<Lumo2UIWidget>(true) : []);
        }
    }

    public void ForceUpdate(Color c)
    {
        Color = c;
        FireUpdate();
    }

    protected override void OnLateUpdate()
    {
        var push = AlphaOnly || AlphaHideAnim ? Last.a != Color.a : Last != Color;
        if (push)
            FireUpdate();
    }

    private void FireUpdate()
    {
        for (var i = 0; i < Widgets.Count; i++)
        {
            var list = Widgets[i];
            for (var j = 0; j < list.Length; j++)
            {
                var w = list[j];
                if (w == null)
                    continue;
                if (!AlphaOnly && !AlphaHideAnim)
                {
                    w.color = Color;
                    continue;
                }
                var c = w.color;
                // A hiding fade never raises a widget that is already fainter.
                if (AlphaHideAnim && c.a <= Color.a)
                    continue;
                c.a = Color.a;
                w.color = c;
            }
        }
        Last = Color;
    }
}
