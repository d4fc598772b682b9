/*
 * Creates the scene objects for touch marks, bursts, judgement texts, combo, count-down and fever
 * gauge, and stores them on the renderer. Build is the entry point and needs EffectBase, FeverBase
 * and HudBase to be set. The builders below it share one pattern: a root object, sprites in named
 * children, and a clip whose curves address those children by name, so a child's name and its
 * curve path must change together. Nothing starts by itself: automatic play is off, and texts,
 * combo, counts and gauges begin inactive.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace VELMORAOSTRAFEL;

/// <summary>
/// The play field's effect objects with their artwork from <see cref="KVBEffectSkin"/>: the touch mark and the
/// twelve coolbomb templates, the judgement texts and the combo, the count-down and the fever parts. Each
/// carries one legacy animation whose state is named after its clip.
/// </summary>
public static class KVBMarlEffectParts
{
    /// <summary>
    /// The parts add their own offsets to this, from 1 for bursts to 11 for digits.
    /// </summary>
    public const int EffectDepth = 20;
    public const float BurstSize = 96f;
    public const float BurstLife = 0.3f;
    public const float TextLife = 0.6f;
    public const float GaugeWidth = 400f;
    public const float GaugeHeight = 16f;
    public const int ComboDigits = 5;

    /// <summary>Adds the effect objects under the field's bases and names the templates on the renderer.</summary>
    public static void Build(KVBMarlRenderer r, Lumo2UIAtlas atlas)
    {
        var effects = r.EffectBase!;
        var marks = Child("TouchEffects", effects);
        var bursts = Child("Coolbombs", effects);
        r.TouchEffects = marks.Transform;
        r.Coolbombs = bursts.Transform;
        // The touch mark and the bursts are made inside this scope and get no parent, unlike the
        // objects further down.
        using (SceneObject.BuildMolds())
        {
            r.TouchEffectMold = TouchMark(atlas);
            var m = new SceneObject?[KVBEffectSkin.Bursts.Length];
            for (var i = 0; i < m.Length; i++)
                m[i] = Burst(atlas, KVBEffectSkin.Bursts[i]);
            // The indices follow the order of KVBEffectSkin.Bursts; reordering that list without
            // these lines would give templates the wrong picture.
            r.CoolbombMoldDefault = m[0];
            r.CoolbombMoldLucky = m[1];
            r.CoolbombMoldOnePointStart = m[2];
            r.CoolbombMoldOnePointNote = m[3];
            r.CoolbombMoldOnePointLongStart = m[4];
            r.CoolbombMoldOnePointLast = m[5];
            r.CoolbombMoldOnePointLine = m[6];
            r.CoolbombMoldHoldStart = m[7];
            r.CoolbombMoldHoldLast = m[8];
            r.CoolbombMoldHoldLine = m[9];
            r.CoolbombMoldDragLast = m[10];
            r.CoolbombMoldDragLine = m[11];
        }

        var texts = Child("JudgementTexts", effects);
        // Slot 0 stays empty so that a level is its own index.
        var t = new SceneObject[13];
        for (var level = 1; level <= 12; level++)
            t[level] = Text(texts, "JudgementText" + level, atlas, KVBEffectSkin.Judge(level));
        r.JudgementTextBREAK = t[1];
        r.JudgementTextORB001 = t[2];
        r.JudgementTextORB010 = t[3];
        r.JudgementTextORB020 = t[4];
        r.JudgementTextORB030 = t[5];
        r.JudgementTextORB040 = t[6];
        r.JudgementTextORB050 = t[7];
        r.JudgementTextORB060 = t[8];
        r.JudgementTextORB070 = t[9];
        r.JudgementTextORB080 = t[10];
        r.JudgementTextORB090 = t[11];
        r.JudgementTextORB100 = t[12];
        r.JudgementTextFEVER = Text(texts, "JudgementTextFEVER", atlas, KVBEffectSkin.JudgeFever);
        r.JudgementTextLucky = Text(texts, "JudgementTextLucky", atlas, KVBEffectSkin.JudgeLucky);
        r.JudgementCombo = Combo(texts, atlas);

        r.Count321Top_ = Count(effects, "Count321Top", atlas);
        r.Count321Bottom_ = Count(effects, "Count321Bottom", atlas);

        var fever = r.FeverBase!;
        r.FeverGauge_ = Gauge(fever, "FeverGauge", atlas, "left_cover", "right_cover", KVBEffectSkin.GaugeCover, 0.5f);
        // Without part names this gauge is the pulsing bar alone.
        r.FeverGaugeFull_ = Gauge(fever, "FeverGaugeFull", atlas, null, null, null, 0.25f);
        r.FeverGaugeOn_ = Gauge(fever, "FeverGaugeOn", atlas, "fill1", "fill2", KVBEffectSkin.GaugeFill, 0.5f, outward: false);
        r.FeverTextStart_ = Text(fever, "FeverTextStart", atlas, KVBEffectSkin.FeverStart, 1f);
        r.FeverTextLoop_ = Text(fever, "FeverTextLoop", atlas, KVBEffectSkin.FeverLoop, 1f, loop: true);
        r.FeverTextBonus_ = Text(fever, "FeverTextBonus", atlas, KVBEffectSkin.FeverBonus, 1.5f);
        foreach (var o in new[] { r.FeverTextStart_, r.FeverTextLoop_, r.FeverTextBonus_ })
            o.Transform.LocalPosition = new Vector3(0f, 250f, 0f);
        r.FeverTextBonusNum = Number(r.FeverTextBonus_, atlas, new Vector3(60f, -50f, 0f));
        r.FeverCenter_ = Child("FeverCenter", r.HudBase!);
    }

    private static SceneObject Child(string name, SceneObject parent, Vector3 position = default)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        return o;
    }

    /// <summary>
    /// A sprite's size is the local scale of its own child object. The root keeps scale 1, so other
    /// children, such as the number under the bonus text, are not stretched.
    /// </summary>
    private static Lumo2UISprite Sprite(SceneObject parent, string name, Lumo2UIAtlas atlas, string sprite, Vector2 size, int depth,
        Lumo2UIWidget.Pivot pivot = Lumo2UIWidget.Pivot.Center, Vector3 position = default)
    {
        var o = Child(name, parent, position);
        o.Transform.LocalScale = new Vector3(size, 1f);
        var s = o.AddComponent<Lumo2UISprite>();
        s.pivot = pivot;
        s.atlas = atlas;
        s.spriteName = sprite;
        s.depth = depth;
        return s;
    }

    private static Animation Animate(SceneObject o, AnimationClip clip)
    {
        var a = o.AddComponent<Animation>();
        a.PlayAutomatically = false;
        a.Clip = clip;
        return a;
    }

    private static void Alpha(AnimationClip clip, string path, AnimationCurve curve) =>
        clip.SetCurve(path, static (go, v) =>
        {
            // A child without a widget is skipped.
            var w = go.GetComponent<Lumo2UIWidget>();
            if (w != null)
                w.alpha = v;
        }, curve);

    /// <summary>
    /// Writes the value to both axes and replaces the scale, so it suits square sprites, where it
    /// is the size itself, and plain containers, where it is a factor. A 192 by 48 text would turn
    /// square.
    /// </summary>
    private static void Size(AnimationClip clip, string path, AnimationCurve curve) =>
        clip.SetCurve(path, static (go, v) => go.Transform.LocalScale = new Vector3(v, v, 1f), curve);

    private static AnimationCurve Curve(params (float T, float V)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (var i = 0; i < keys.Length; i++)
            k[i] = new Keyframe(keys[i].T, keys[i].V);
        return new AnimationCurve(k);
    }

    private static SceneObject TouchMark(Lumo2UIAtlas atlas)
    {
        var o = new SceneObject("TouchMark");
        Sprite(o, "fx", atlas, KVBEffectSkin.TouchMark, new Vector2(72f, 72f), KVBMarlEffectParts.EffectDepth + 5);
        var clip = new AnimationClip("touch");
        // The last value equals the first, so a repeated pass shows no jump.
        Alpha(clip, "fx", Curve((0f, 0.95f), (0.25f, 0.55f), (0.5f, 0.95f)));
        Animate(o, clip);
        return o;
    }

    private static SceneObject Burst(Lumo2UIAtlas atlas, string sprite)
    {
        var o = new SceneObject(sprite);
        Sprite(o, "fx", atlas, sprite, new Vector2(BurstSize, BurstSize), EffectDepth + 1);
        var clip = new AnimationClip("coolbomb");
        // One pass grows and fades; a looping burst pulses with the same pass.
        Size(clip, "fx", Curve((0f, BurstSize * 0.6f), (BurstLife, BurstSize * 1.2f)));
        Alpha(clip, "fx", Curve((0f, 1f), (BurstLife * 0.5f, 0.9f), (BurstLife, 0f)));
        Animate(o, clip);
        return o;
    }

    private static SceneObject Text(SceneObject parent, string name, Lumo2UIAtlas atlas, string sprite, float life = TextLife, bool loop = false)
    {
        var o = Child(name, parent);
        Sprite(o, "fx", atlas, sprite, new Vector2(192f, 48f), EffectDepth + 10);
        var clip = new AnimationClip(loop ? "text_loop" : "text");
        // A single pass stays fully visible for 70 percent of its life and then fades: with the
        // default 0.6 seconds the fade begins at 0.42. A loop dips to 0.6 halfway and ends where
        // it began.
        Alpha(clip, "fx", loop ? Curve((0f, 1f), (life * 0.5f, 0.6f), (life, 1f)) : Curve((0f, 1f), (life * 0.7f, 1f), (life, 0f)));
        Animate(o, clip);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Builds a row of digit slots named 0 to 4, slot 0 being the rightmost and each next one 24
    /// further left. The object stays inactive until the slots, prefix and pivot are in place.
    /// </summary>
    private static Lumo2UINumber Number(SceneObject parent, Lumo2UIAtlas atlas, Vector3 position)
    {
        var o = Child("Number", parent, position);
        o.SetActive(false);
        for (var i = 0; i < ComboDigits; i++)
        {
            var slot = Sprite(o, i.ToString(System.Globalization.CultureInfo.InvariantCulture), atlas, KVBEffectSkin.Digit(0), new Vector2(24f, 36f), EffectDepth + 11,
                position: new Vector3(-24f * i, 0f, 0f));
            slot.Owner.SetActive(true);
        }
        var n = o.AddComponent<Lumo2UINumber>();
        n.NumberSpriteNamePrefix = "digit_";
        // The highest digit keeps its place and the rest follow to its right: the renderer centres the number.
        n.Pivot = Lumo2UINumber.PivotType.Right;
        o.SetActive(true);
        return n;
    }

    private static SceneObject Combo(SceneObject parent, Lumo2UIAtlas atlas)
    {
        var o = Child("JudgementCombo", parent);
        // Moves the number right by four digit widths, 96, which puts the leftmost slot at x = 0
        // of the combo object. The shift follows ComboDigits.
        Number(o, atlas, new Vector3(24f * (ComboDigits - 1), -50f, 0f));
        var clip = new AnimationClip("combo");
        // Number is a container of scale 1, so these values are factors: it starts a quarter
        // larger and settles after 0.1 seconds.
        Size(clip, "Number", Curve((0f, 1.25f), (0.1f, 1f), (TextLife, 1f)));
        Animate(o, clip);
        o.SetActive(false);
        return o;
    }

    private static SceneObject Count(SceneObject parent, string name, Lumo2UIAtlas atlas)
    {
        var o = Child(name, parent);
        var clip = new AnimationClip("count321");
        for (var i = 1; i <= 3; i++)
        {
            // The count stands in line-height units (256 a line), each digit showing for one beat of three.
            var d = Sprite(o, "Count_" + i, atlas, KVBEffectSkin.Digit(i), new Vector2(96f, 144f), EffectDepth + 2, position: new Vector3(80f, 0f, 0f));
            // The three digits share one place, so they start hidden and their curves must never
            // show two at once.
            d.alpha = 0f;
            // Turns the digit into its starting second: 3 shows from 0, 2 from 1 and 1 from 2.
            var from = 3 - i;
            clip.SetCurve("Count_" + i, static (go, v) =>
            {
                var w = go.GetComponent<Lumo2UIWidget>();
                if (w != null)
                    w.alpha = v;
            }, Steps(from));
        }
        Animate(o, clip);
        o.SetActive(false);
        return o;
    }

    // 1 over [from, from + 1) of the three-second clip, 0 elsewhere; the last digit holds to the end.
    private static AnimationCurve Steps(int from)
    {
        var keys = new List<Keyframe>();
        // For start 0 the key below already stands at time 0, and a second one there would clash
        // with it.
        if (from > 0)
            keys.Add(new Keyframe(0f, 0f, CurveInterpolation.Constant));
        keys.Add(new Keyframe(from, 1f, CurveInterpolation.Constant));
        keys.Add(new Keyframe(3f, from == 2 ? 1f : 0f, CurveInterpolation.Constant));
        // Goes in before the closing key so that the times stay in ascending order.
        if (from < 2)
            keys.Insert(keys.Count - 1, new Keyframe(from + 1f, 0f, CurveInterpolation.Constant));
        return new AnimationCurve([.. keys]);
    }

    /// <summary>
    /// The part names come as a set: when left is given, right and partSprite must be given too. A
    /// full pulse of the bar lasts twice the pulse value.
    /// </summary>
    private static SceneObject Gauge(SceneObject parent, string name, Lumo2UIAtlas atlas, string? left, string? right, string? partSprite, float pulse, bool outward = true)
    {
        var o = Child(name, parent, new Vector3(0f, 300f, 0f));
        Sprite(o, "bar", atlas, KVBEffectSkin.GaugeBar, new Vector2(GaugeWidth, GaugeHeight), EffectDepth + 3);
        if (left != null)
        {
            // Covers stand on the outer ends and shrink outward as the gauge fills; fills shrink toward the middle.
            var h = GaugeWidth * 0.5f;
            // The pivot decides which end stays put when the part's width changes. Covers span
            // -200 to 0 and 0 to 200, held at their outer ends: at width 50 they cover -200 to
            // -150 and 150 to 200. Fills span the same halves but are held at 0.
            Sprite(o, left, atlas, partSprite!, new Vector2(h, GaugeHeight), EffectDepth + 4,
                outward ? Lumo2UIWidget.Pivot.Left : Lumo2UIWidget.Pivot.Right, new Vector3(outward ? -h : 0f, 0f, 0f));
            Sprite(o, right!, atlas, partSprite!, new Vector2(h, GaugeHeight), EffectDepth + 4,
                outward ? Lumo2UIWidget.Pivot.Right : Lumo2UIWidget.Pivot.Left, new Vector3(outward ? h : 0f, 0f, 0f));
        }
        var clip = new AnimationClip("gauge");
        Alpha(clip, "bar", Curve((0f, 1f), (pulse, 0.7f), (pulse * 2f, 1f)));
        Animate(o, clip);
        o.SetActive(false);
        return o;
    }
}
