using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace VELMORAOSTRAFEL;

/// <summary>
/// The play-field object: its panel, the five bases, the one sorter, the seven renderers with their batch
/// sprites (names from <see cref="KVBNoteSkin"/>) and the two timeline bars, with the author values below.
/// </summary>
public static class KVBMarlPlayField
{
    public const string Name = "PlayField";

    // The bar stands on the judgement point; the in-game scene lowers the sync for display latency.
    public const int TimelineCenterOffsetX = 0;
    public const float TimelineSyncBeat = 0.25f;

    // Fades over two beats (one for the second forms); a fade-out is gone half-way, a beat before the tick.
    public const float FadeInBeat = 2f;
    public const float FadeIn2Beat = 1f;
    public const float FadeOutBeat = 2f;
    public const float FadeOut2Beat = 1f;
    public const float FadeOutDefault = 0.5f;

    // The bar pulses once a beat, or twice under the second blink.
    public const float BlinkBeat = 1f;
    public const float Blink2Beat = 0.5f;

    // The count-down runs over the last beat; the fever spark circles twice a second.
    public const int TimingBeat = 1;
    public const float FeverDuration = 0.5f;
    public const int FeverSize = 96;

    public const float TimelineWidth = 8f;

    /// <summary>How far behind the field the background picture and movie stand.</summary>
    public const float BackdropZ = 1f;

    /// <summary>A 256-point drag path has 255 segments: one strip always holds it.</summary>
    public const int DragQuadCapacity = 255;

    public const int SorterQuads = 1024;

    /// <summary>Builds the object under parent (the UI root) and wakes it.</summary>
    public static KVBMarlRenderer Create(Transform? parent)
    {
        var root = new SceneObject(Name);
        root.SetActive(false);
        root.Transform.SetParent(parent, false);
        var panel = root.AddComponent<Lumo2UIPanel>();
        var r = root.AddComponent<KVBMarlRenderer>();
        r.Panel = panel;
        r.NoteBase = Child("NoteBase", root);
        r.TimelineBase = Child("TimelineBase", root);
        r.EffectBase = Child("EffectBase", root);
        r.FeverBase = Child("FeverBase", root);
        r.HudBase = Child("HudBase", root);

        // Behind everything: the background movie and the still picture, both hidden until shown.
        r.BackgroundVideoRenderer = Backdrop("BackgroundVideo", root, -20);
        r.BackgroundVideoRenderer.Owner.AddComponent<Vantor.Foundation.Movie.ZuzoAttachToLumo2>();
        r.Bg = Backdrop("Bg", root, -30);
        // The layout places the picture by its top-left corner and the movie by its centre.
        r.Bg.pivot = Lumo2UIWidget.Pivot.TopLeft;

        r.Timeline_ = Bar("Timeline", r.TimelineBase);
        r.TimelinePlus_ = Bar("TimelinePlus", r.TimelineBase);

        var sorterObject = Child("NotesSorter", r.NoteBase);
        var sorter = sorterObject.AddComponent<Lumo2UIBatchSpriteSorter>();
        sorter.RectangleMaxNum = SorterQuads;
        // The sorter is never clipped away: its test rectangle covers any screen.
        sorter.ClippingSize = new Vector2(16384f, 16384f);
        sorter.depth = 10;
        r.RenderNotesSorter = sorter;

        var notes = r.NoteBase;
        var d = Child("DefaultNote", notes).AddComponent<KVBMarlDefaultNoteRenderer>();
        d.DefaultNoteBatchSprite = Batch<Lumo2UIBatchSprite>(d.Owner, "Note", KVBNoteSkin.DefaultNote, 128);
        r.RendererDefaultNote = d;

        var press = Child("PressNote", notes).AddComponent<KVBMarlPressNoteRenderer>();
        press.PressNoteStartBatchSprite = Batch<Lumo2UIBatchSprite>(press.Owner, "Start", KVBNoteSkin.PressStart, 16);
        press.PressNoteBatchSprite = Batch<Lumo2UIBatchSprite>(press.Owner, "Note", KVBNoteSkin.PressNote, 64);
        press.PressLineBatchSprite = Batch<Lumo2UIBatchSprite>(press.Owner, "Line", KVBNoteSkin.PressLine, 64);
        press.PressLineHeight = 16f;
        r.RendererPressNote = press;

        var one = Child("OnePointNote", notes).AddComponent<KVBMarlOnePointNoteRenderer>();
        one.OnePointNoteStartBatchSprite = Batch<Lumo2UIBatchSprite>(one.Owner, "Start", KVBNoteSkin.OnePointStart, 16);
        one.OnePointNoteBatchSprite = Batch<Lumo2UIBatchSprite>(one.Owner, "Note", KVBNoteSkin.OnePointNote, 64);
        one.OnePointLineBatchSprite = Batch<Lumo2UIBatchSprite>(one.Owner, "Line", KVBNoteSkin.OnePointLine, 16);
        one.OnePointLongBatchSprite = Batch<Lumo2UIBatchSprite>(one.Owner, "Long", KVBNoteSkin.OnePointLong, 32);
        one.OnePointLongEndBatchSprite = Batch<Lumo2UIBatchSprite>(one.Owner, "LongEnd", KVBNoteSkin.OnePointLongEnd, 32);
        one.OnePointLineHeight = 12f;
        one.OnePointLongHeight = 36f;
        one.OnePointLongEndWidth = 24f;
        one.OnePointLongEndHeight = 36f;
        r.RendererOnePointNote = one;

        var hold = Child("HoldNote", notes).AddComponent<KVBMarlHoldNoteRenderer>();
        hold.HoldNoteBatchSprite = Batch<Lumo2UIBatchSprite>(hold.Owner, "Note", KVBNoteSkin.HoldNote, 32);
        hold.HoldLineBatchSprite = Batch<Lumo2UIBatchSprite>(hold.Owner, "Line", KVBNoteSkin.HoldLine, 64);
        hold.HoldSuccessLineBatchSprite = Batch<Lumo2UIBatchSprite>(hold.Owner, "SuccessLine", KVBNoteSkin.HoldSuccessLine, 64);
        hold.HoldTailBatchSprite = Batch<Lumo2UIBatchSprite>(hold.Owner, "Tail", KVBNoteSkin.HoldTail, 32);
        hold.HoldSuccessTailBatchSprite = Batch<Lumo2UIBatchSprite>(hold.Owner, "SuccessTail", KVBNoteSkin.HoldSuccessTail, 32);
        hold.HoldLineHeight = 40f;
        hold.HoldTailWidth = 24f;
        hold.HoldTailHeight = 40f;
        r.RendererHoldNote = hold;

        var drag = Child("DragNote", notes).AddComponent<KVBMarlDragNoteRenderer>();
        drag.DragNoteBatchSprite = Batch<Lumo2UIBatchSprite>(drag.Owner, "Note", KVBNoteSkin.DragNote, 16);
        drag.DragLineBatchPolySprite = Batch<Lumo2UIBatchPolySprite>(drag.Owner, "Line", KVBNoteSkin.DragLine, 8, DragQuadCapacity);
        drag.DragTailBatchSprite = Batch<Lumo2UIBatchSprite>(drag.Owner, "Tail", KVBNoteSkin.DragTail, 16);
        drag.DragLineWidth = 16f;
        drag.DragLineHeight = 32f;
        r.RendererDragNote = drag;

        var timing = Child("TimingEffect", notes).AddComponent<KVBMarlNoteTimingEffect>();
        timing.NoteTimingEffectBatchSprite = Batch<Lumo2UIBatchSprite>(timing.Owner, "Effect", KVBNoteSkin.TimingEffect, 128);
        timing.Beat = TimingBeat;
        r.RendererNoteTimingEffect = timing;

        var fever = Child("FeverEffect", notes).AddComponent<KVBMarlFeverCoolbombEffect>();
        fever.FeverCoolbombEffectBatchSprite = Batch<Lumo2UIBatchSprite>(fever.Owner, "Effect", KVBNoteSkin.FeverEffect, 128);
        fever.Duration = FeverDuration;
        fever.Width = FeverSize;
        fever.Height = FeverSize;
        r.RendererFeverCoolbombEffect = fever;

        r.TIMELINE_CENTER_OFFSET_X = TimelineCenterOffsetX;
        r.TIMELINE_SYNC_BEAT = TimelineSyncBeat;
        r.EFFECT_FADE_FADEIN_BEAT = FadeInBeat;
        r.EFFECT_FADE_FADEIN2_BEAT = FadeIn2Beat;
        r.EFFECT_FADE_FADEOUT_BEAT = FadeOutBeat;
        r.EFFECT_FADE_FADEOUT2_BEAT = FadeOut2Beat;
        r.EFFECT_FADE_FADEOUT_DEFAULT = FadeOutDefault;
        r.EFFECT_BLINK_BLINK_BEAT = BlinkBeat;
        r.EFFECT_BLINK_BLINK2_BEAT = Blink2Beat;
        KVBMarlEffectParts.Build(r, KVBEffectSkin.CreateAtlas());

        root.SetActive(true);
        return r;
    }

    private static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    private static Lumo2UITexture Backdrop(string name, SceneObject parent, int depth)
    {
        var o = Child(name, parent);
        // Farther from the camera than the field, so the movie's own quad is drawn before the notes too.
        o.Transform.LocalPosition = new Vector3(0f, 0f, BackdropZ);
        var t = o.AddComponent<Lumo2UITexture>();
        t.depth = depth;
        o.SetActive(false);
        return t;
    }

    private static SceneObject Bar(string name, SceneObject parent)
    {
        var o = Child(name, parent);
        o.Transform.LocalScale = new Vector3(TimelineWidth, 1f, 1f);
        var sprite = o.AddComponent<Lumo2UISprite>();
        sprite.depth = 0;
        return o;
    }

    private static T Batch<T>(SceneObject parent, string name, string[] names, int maxCount, int quadCapacity = 0) where T : Lumo2UIBatchSprite, new()
    {
        var b = Child(name, parent).AddComponent<T>();
        b.SpriteMaxCount = maxCount;
        b.SpriteNames = names;
        b.SpriteDefaultPivot = Lumo2UIWidget.Pivot.Center;
        if (b is Lumo2UIBatchPolySprite poly)
            poly.QuadCapacity = quadCapacity;
        return b;
    }
}
