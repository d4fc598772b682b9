/*
 * Each update maps the slider's value to a place along the colour list and writes the blend of the
 * two neighbouring colours to the sprite.
 */
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Tints a sprite by the slider's value through a list of colours, keeping the sprite's alpha.</summary>
public class Lumo2UISliderColors : Behaviour
{
    public Lumo2UISprite? sprite;
    public Color[] colors = [new(1f, 0f, 0f, 1f), new(1f, 0.921569f, 0.0156863f, 1f), new(0f, 1f, 0f, 1f)];

    private Lumo2UISlider? mSlider;

    protected override void OnStart()
    {
        mSlider = GetComponent<Lumo2UISlider>();
        OnUpdate();
    }

    protected override void OnUpdate()
    {
        if (sprite == null || colors == null || colors.Length == 0)
            return;
        var count = colors.Length;
        // With three colours and a value of 0.75, v is 1.5, so entries 1 and 2 mix half and half;
        // without a slider v stays 0.
        var v = (count - 1) * (mSlider != null ? mSlider.sliderValue : 0f);
        var i = (int)MathF.Floor(v);
        Color c;
        if (i < 0)
            c = colors[0];
        else if (i + 1 < count)
            c = Color.Lerp(colors[i], colors[i + 1], v - i);
        else
            c = colors[Math.Min(i, count - 1)];
        c.a = sprite.color.a;
        sprite.color = c;
    }
}
