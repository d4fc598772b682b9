/*
 * Blends two colours by the eased factor the base tweener passes to OnUpdate and writes the result
 * through the color property to the targets. LookUp gathers the object's own targets a single
 * time, on awake or on first use of the property, so a widget, renderer or light added after that
 * is not picked up. Extra widgets join through AddWidget and are only written, never read.
 */
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Uikit;

/// <summary>
/// Tweens the colour of the first widget on its object or below it, of the widgets added to it, of its
/// renderer's material and of its light.
/// </summary>
public class Lumo2TweenColor : Lumo2UITweener
{
    public Color from = Color.White;
    public Color to = Color.White;
    private Lumo2UIWidget? mWidget;
    private FastArray<Lumo2UIWidget>? mList;
    private Material? mMat;
    private Light? mLight;
    private bool mLookedUp;

    public Color color
    {
        // Reads one target although the setter writes them all: widget first, then light, then
        // material. With none of these the result is black, which Begin then takes as its starting
        // colour.
        get
        {
            LookUp();
            if (mWidget != null)
                return mWidget.color;
            if (mLight != null)
                return mLight.Color;
            if (mMat != null)
                return mMat.Color;
            return Color.Black;
        }
        set
        {
            LookUp();
            if (mWidget != null)
                mWidget.color = value;
            if (mList != null)
            {
                // Runs backwards so that RemoveAt shifts only entries already visited.
                for (var i = mList.Count - 1; i >= 0; i--)
                {
                    var w = mList[i];
                    if (w == null)
                        mList.RemoveAt(i);
                    else
                        w.color = value;
                }
            }
            if (mMat != null)
                mMat.Color = value;
            if (mLight != null)
            {
                mLight.Color = value;
                // Alpha does not count: the light goes off when red, green and blue sum to 0.01 or
                // less, and comes back on above that.
                mLight.Enabled = value.r + value.g + value.b > 0.01f;
            }
        }
    }

    /// <summary>Colours the widget along with the tween's own targets.</summary>
    public void AddWidget(Lumo2UIWidget? widget)
    {
        if (widget == null)
            return;
        mList ??= new FastArray<Lumo2UIWidget>(8);
        mList.Add(widget);
    }

    public void RemoveWidget(Lumo2UIWidget? widget)
    {
        if (widget != null)
            mList?.Remove(widget);
    }

    protected override void OnAwake() => LookUp();

    protected override void OnUpdate(float factor, bool isFinished) => color = Color.Lerp(from, to, factor);

    /// <summary>Tweens from the current colour to the given one.</summary>
    public static Lumo2TweenColor Begin(SceneObject go, float duration, Color color)
    {
        var comp = Begin<Lumo2TweenColor>(go, duration);
        comp.from = comp.color;
        comp.to = color;
        return Finish(comp, duration);
    }

    private void LookUp()
    {
        if (mLookedUp)
            return;
        mLookedUp = true;
        mWidget = GetComponentInChildren<Lumo2UIWidget>(true);
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null)
            mMat = renderer.Material;
        mLight = GetComponent<Light>();
    }
}
