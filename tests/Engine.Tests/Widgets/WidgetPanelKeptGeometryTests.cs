/*
 * Drives WidgetPanel through a headless host and checks that geometry carried over from earlier
 * frames equals geometry built from nothing. A test builds a scene, runs frames so that the panel
 * has something to keep, applies a step chosen by a string or flag, runs a frame and reads the
 * result with Quads. It then instantiates a copy of the panel's object, runs another frame so that
 * the copy draws, and compares the two. The host is made before the scene, since new objects join
 * the current world. Other tests check rebuild counts, tree counts or draw order directly.
 */
using System.Numerics;
using Kvw.Game.Tests;

namespace Kvw.Engine.Tests.Widgets;

/// <summary>
/// A panel keeps what it read of its tree between frames and redraws only what moved; whatever changed, the
/// quads it then holds are those a panel drawing the same tree for the first time would hold.
/// </summary>
/// <remarks>
/// Some cases count rebuilds exactly, and a font packed by any other test makes every panel of the process redraw: the
/// class runs apart, as the rebuild counts do.
/// </remarks>
[Collection(WidgetRebuildCountTests.Alone)]
public class WidgetPanelKeptGeometryTests
{
    /// <summary>
    /// Names of the steps that Apply performs. They are matched as plain strings and Apply has no
    /// default branch, so a name spelled differently here and there would leave the tree unchanged
    /// and the comparison would still hold. Add or rename an entry in both places together.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move a node above widgets",
        "move a node above widgets frame after frame",
        "turn and scale a node above widgets",
        "turn a node above widgets, then move it",
        "turn a node above hidden widgets, then show them",
        "turn the node between a moved node and its widget",
        "move a widget under a node that never moved",
        "move a widget to the other half of the tree",
        "hide a subtree and show it again",
        "hide a widget while the others move, then show it",
        "recolour a hidden widget, then show it",
        "hide a node below a hidden one, then show the upper one",
        "swap two depths",
        "disable a widget",
        "recolour a widget",
        "set a texture's UV rectangle",
        "draw a texture through a material",
        "add a widget",
        "add widgets past the panel's first buffers",
        "destroy a widget",
        "give a widget's object a second widget, then destroy the first",
        "reorder siblings",
        "turn a node into a panel of its own",
        "remove the inner panel",
        "add a node that draws nothing",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_the_kept_quads_are_those_of_a_first_drawing(string change)
    {
        // The host has to exist before the rig: scene objects are created in the world that is
        // current at that moment, and the frames run below are those of this host.
        using var host = new HeadlessHost();
        var rig = new Tree();
        // These frames let the panel draw and settle, so the change that follows meets kept
        // geometry. Applied before them, it would merely be part of the panel's own first drawing.
        host.RunFrames(3);
        // Apply may run frames itself between its steps, but it leaves the last step undrawn, so
        // the frames run after it are the ones that must show it.
        Apply(host, rig, change);
        host.RunFrames(2);
        // Further frames with nothing changed keep the same quads.
        var kept = Quads(rig.Panel);
        // Idle frames run before the copy is made, because the copy is a second panel in the same
        // world and would no longer leave the scene unchanged.
        host.RunFrames(2);
        Assert.Equal(kept, Quads(rig.Panel));

        // Instantiate copies the panel's object with the tree below it in its changed state. The
        // copy has drawn nothing yet, so its first frame gives the expected value. The kept quads
        // were read into a list of strings beforehand and cannot be altered by that frame.
        var fresh = SceneObject.Instantiate(rig.Panel.Owner).GetComponent<WidgetPanel>()!;
        host.RunFrame();
        Assert.Equal(Quads(fresh), kept);
        // Quads alone would not show which widget a quad belongs to, so the draw order is compared
        // as well, by object name.
        Assert.Equal(Drawn(fresh), Drawn(rig.Panel));
    }

    // A widget's change of look is told to the panel that read it, which takes the widget's node as it stood; what
    // happens to the widget before that read (it moves, its node hides, another panel comes between) must still be drawn
    // by whichever panel draws it then, as a first drawing of each would.
    [Theory]
    [InlineData("then move it under the other panel")]
    [InlineData("then move it under the other panel, which was made first")]
    [InlineData("then move it under the other panel and back")]
    [InlineData("then move it to the other half")]
    [InlineData("then hide its node, and show it the frame after")]
    [InlineData("then hide the half above it, and show it the frame after")]
    [InlineData("then make the half above it a panel of its own")]
    [InlineData("below an inner panel")]
    [InlineData("below an inner panel, then remove that panel")]
    [InlineData("then destroy it")]
    [InlineData("then destroy its object")]
    [InlineData("then change its depth")]
    [InlineData("as a widget before it comes")]
    [InlineData("as a widget before it goes")]
    [InlineData("the frame after two widgets before it went")]
    [InlineData("as the panel is disabled, then enable it the frame after")]
    public void A_widget_changed_before_the_read_is_drawn_where_it_is_then(string then)
    {
        // Shape of each case: settle, change a widget's look, do the named thing to it in the same
        // frame, draw, then take the follow-up steps one frame at a time. The rig's panel, the
        // other panel and the inner one, where present, are compared with copies after each
        // follow-up step.
        using var host = new HeadlessHost();
        // One case needs the other panel to be created before the rig's, so that a widget moves to
        // a panel made earlier than the one it leaves; in the remaining cases it is created after.
        // Exactly one of the two calls to Other runs.
        var early = then.EndsWith("made first", StringComparison.Ordinal) ? Other() : null;
        var rig = new Tree();
        var other = early ?? Other();
        // An inner panel on the right half takes over the widgets w[3] to w[5], which the rig's
        // panel would otherwise draw. It is added before the settling frames, so it too has
        // geometry to keep.
        var inner = then.StartsWith("below an inner panel", StringComparison.Ordinal) ? rig.Right.AddComponent<WidgetPanel>() : null;
        // A spare widget in the left half that starts switched off. One case shows it in the frame
        // of the change and hides it again in the next, which changes the number of drawn widgets
        // twice around the changed one.
        var hidden = rig.Sprite(rig.Left.Transform, "hidden", new Vector3(-9, 30, 0), 2);
        hidden.Owner.SetActive(false);
        host.RunFrames(3);
        var w = rig.Widgets;
        // The widget under test must belong to the panel under test: w[4] hangs from the right
        // half and so from the inner panel, while w[1] hangs directly from the left half.
        var changed = inner != null ? w[4] : w[1];
        if (then == "the frame after two widgets before it went")
        {
            // Here the two widgets before w[2] in the hierarchy vanish in a frame of their own, so
            // that the look of w[2] changes when the panel has already read its tree without them.
            changed = w[2];
            w[0].Owner.SetActive(false);
            w[1].Owner.SetActive(false);
            host.RunFrame();
        }
        // Width starts at 20 plus the depth, so w[1] goes from 21 to 34 and w[4] from 25 to 38. No
        // frame runs between this change and the switch below: both have to reach the panel in a
        // single read. The UV change on w[2] gives that read a second changed widget.
        changed.Width += 13;
        ((WidgetTexture)w[2]).UvRect = new Rect(0.5f, 0f, 0.5f, 1f);
        // Steps for later frames. They are closures because they must run after the frame that
        // draws the first half of the case, and they see the same widgets as the switch.
        var next = new List<Action>();
        switch (then)
        {
            case "then move it under the other panel":
            case "then move it under the other panel, which was made first":
                changed.Transform.SetParent(other.Transform, false);
                break;
            case "then move it under the other panel and back":
                // Two reparentings without a frame in between: the widget ends under the left half
                // again, though both panels were touched by the move.
                changed.Transform.SetParent(other.Transform, false);
                changed.Transform.SetParent(rig.Left.Transform, false);
                break;
            case "then move it to the other half":
                changed.Transform.SetParent(rig.Right.Transform, false);
                break;
            case "then hide its node, and show it the frame after":
                changed.Owner.SetActive(false);
                next.Add(() => changed.Owner.SetActive(true));
                break;
            case "then hide the half above it, and show it the frame after":
                rig.Left.SetActive(false);
                next.Add(() => rig.Left.SetActive(true));
                break;
            case "then make the half above it a panel of its own":
                rig.Left.AddComponent<WidgetPanel>();
                break;
            case "below an inner panel, then remove that panel":
                // Once the inner panel is gone, w[3] to w[5] fall to the rig's panel, which has to
                // draw w[4] with its new width although the change was made while the inner panel
                // still owned it.
                EngineObject.Destroy(inner!);
                break;
            case "then destroy it":
                EngineObject.Destroy(changed);
                break;
            case "then destroy its object":
                EngineObject.Destroy(changed.Owner);
                break;
            case "then change its depth":
                changed.Depth = 9;
                break;
            case "as a widget before it comes":
                // With w[0] off in the first frame and on in the second, the widgets after it move
                // down one place and back. The second step also narrows the changed widget from 34
                // to 29 and recolours w[5], so a look has to be matched with the right widget at
                // its new place.
                w[0].Owner.SetActive(false);
                next.Add(() =>
                {
                    w[0].Owner.SetActive(true);
                    changed.Width -= 5;
                    w[5].Color = Color.Green;
                });
                break;
            case "as a widget before it goes":
                hidden.Owner.SetActive(true);
                next.Add(() =>
                {
                    hidden.Owner.SetActive(false);
                    changed.Width -= 5;
                    w[5].Color = Color.Green;
                });
                break;
            case "as the panel is disabled, then enable it the frame after":
                // The panel is off for the whole frame in which the looks changed, so what it
                // shows once enabled has to account for changes made while it did not draw.
                rig.Panel.Enabled = false;
                next.Add(() => rig.Panel.Enabled = true);
                break;
        }
        host.RunFrame();
        // The empty step guarantees one compared frame for cases that queued nothing, and gives
        // the others a frame at rest after their last step. A case that hides and then shows a
        // node is thus compared twice, one that only destroys a widget once.
        next.Add(() => { });
        foreach (var step in next)
        {
            step();
            host.RunFrame();
            foreach (var panel in new[] { rig.Panel, other, inner })
            {
                // The inner panel is null in most cases and destroyed in one, and a disabled panel
                // is not expected to match a drawing, so these are passed over.
                if (panel == null || panel.IsDestroyed || !panel.Enabled)
                    continue;
                // Read before the copy is created and its frame is run, so the list holds what the
                // panel drew in the frame of the step.
                var kept = Quads(panel);
                var fresh = SceneObject.Instantiate(panel.Owner);
                host.RunFrame();
                // Copying the rig copies an inner panel as well. GetComponent on the root of the
                // copy picks the one that corresponds to the panel being compared.
                var copy = fresh.GetComponent<WidgetPanel>()!;
                Assert.Equal(Quads(copy), kept);
                Assert.Equal(Drawn(copy), Drawn(panel));
                // The copy is removed at once, so that it is not drawn in the frame of the next
                // panel or step.
                EngineObject.DestroyNow(fresh);
            }
        }

        // A panel over one widget of its own, beside the rig.
        static WidgetPanel Other()
        {
            var panel = new SceneObject("other").AddComponent<WidgetPanel>();
            var o = new SceneObject("own");
            o.Transform.SetParent(panel.Transform, false);
            var own = o.AddComponent<WidgetTexture>();
            // Two texels wide where the rig's texture is four. Quads prints the texture's width,
            // so a widget moved in from the rig can be told from this one.
            own.MainTexture = new Texture2D(2, 2, TextureFormat.RGBA32);
            own.Width = 30;
            own.Height = 12;
            return panel;
        }
    }

    /// <summary>
    /// Each setting starts at a value from which the switch makes a real change, and the inequality
    /// check confirms that the quads did move before they are compared with those of a copy.
    /// </summary>
    [Theory]
    [InlineData("font")]
    [InlineData("font size")]
    [InlineData("gradient")]
    [InlineData("gradient top")]
    [InlineData("gradient bottom")]
    [InlineData("effect")]
    [InlineData("effect colour")]
    [InlineData("markup")]
    [InlineData("the font's texture packed again for another panel's labels")]
    public void A_label_setting_changed_shows_on_the_next_frame(string setting)
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        var font = new SceneObject("font").AddComponent<WidgetFont>();
        font.DynamicFont = Font.FromBytes("test", TestImages.FontBytes());
        var o = new SceneObject("label");
        o.Transform.SetParent(panel.Transform, false);
        var label = o.AddComponent<WidgetLabel>();
        label.Width = 300;
        label.Height = 60;
        label.FontSize = 20;
        // The colour markup is there for the case that turns SupportEncoding off: on a text
        // without brackets that setting would have nothing to alter.
        label.Text = "[ff0000]Kvw[-] 42";
        // The font case has to go from no font to a font, so its label starts without one.
        label.Font = setting == "font" ? null : font;
        // The trailing space in the prefix matters. "gradient top" and "gradient bottom" match and
        // start with the gradient on, since a colour of a gradient that is off would not show;
        // plain "gradient" does not match and starts with it off, to be turned on below.
        label.ApplyGradient = setting.StartsWith("gradient ", StringComparison.Ordinal);
        // For the same reason the effect colour needs an effect in place: an outline is set from
        // the start in that case and in no other.
        label.EffectStyle = setting == "effect colour" ? WidgetLabelEffect.Outline : WidgetLabelEffect.None;
        host.RunFrames(2);
        var before = Quads(panel);

        switch (setting)
        {
            case "font": label.Font = font; break;
            case "font size": label.FontSize = 32; break;
            case "gradient": label.ApplyGradient = true; break;
            case "gradient top": label.GradientTop = new Color(0.2f, 1f, 0.4f); break;
            case "gradient bottom": label.GradientBottom = new Color(0.1f, 0.2f, 0.9f); break;
            case "effect": label.EffectStyle = WidgetLabelEffect.Shadow; break;
            case "effect colour": label.EffectColor = new Color(0.9f, 0.1f, 0.5f); break;
            case "markup": label.SupportEncoding = false; break;
            default:
                var width = font.DynamicFont!.Texture.Width;
                // Sixty-two characters at size 90 are requested from the font directly, without
                // touching the label, as another panel's labels would. The next assertion makes
                // sure that the texture really changed size; if the characters had fitted, the
                // case would prove nothing.
                font.DynamicFont.RequestCharactersInTexture("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 90);
                Assert.NotEqual(width, font.DynamicFont.Texture.Width);
                break;
        }
        host.RunFrame();
        var after = Quads(panel);
        // Guards the comparison below, which would also hold if the setting had no visible effect
        // on either panel.
        Assert.NotEqual(before, after);

        var fresh = SceneObject.Instantiate(panel.Owner).GetComponent<WidgetPanel>()!;
        host.RunFrame();
        Assert.Equal(Quads(fresh), after);
    }

    // A label is described as the panel finds it drawn; a label after it whose glyphs grow the font's texture in the
    // same rebuild moves the glyphs the first one was laid from.
    // The first label may be bound to and fro before, so that the growth comes as it takes back the quads it showed.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_font_texture_grown_for_a_later_label_moves_the_glyphs_of_one_described_before_it(bool rowMoves, bool toAndFro)
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        var font = TextFont("font");
        var row = new SceneObject("row");
        row.Transform.SetParent(panel.Transform, false);
        // Depth 1 against depth 2 puts this label ahead of the second in draw order, so its quads
        // are made before the second label asks the font for more glyphs.
        var first = Label(row.Transform, "first", new Vector3(0, 40, 0), font, 1, "Song 12");
        var second = Label(row.Transform, "second", new Vector3(0, -40, 0), font, 2, "Song 21");
        host.RunFrames(3);
        if (toAndFro)
        {
            // Goes from "Song 12" to "Song 21" and back, with a frame drawn each time. When the
            // test sets "Song 21" again below, the label returns to a text whose quads it has
            // already shown.
            first.Text = "Song 21";
            host.RunFrame();
            first.Text = "Song 12";
            host.RunFrame();
        }
        // Measured after the optional to and fro, so the growth asserted later can come only from
        // the frame that sets the large text.
        var width = font.DynamicFont!.Texture.Width;
        var height = font.DynamicFont.Texture.Height;

        if (rowMoves)
            row.Transform.LocalPosition += new Vector3(-7.3f, 0.5f, 0);
        first.Text = "Song 21";
        // Both labels change before the same frame. The 62 glyphs at size 90 are what outgrow the
        // texture, while the first label's text is of the kind already packed.
        second.FontSize = 90;
        second.Text = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        host.RunFrame();
        // The font may widen or heighten its texture, so a change of either size counts. Without
        // any growth the glyphs would not have moved and the test would pass for the wrong reason.
        Assert.True(font.DynamicFont.Texture.Width != width || font.DynamicFont.Texture.Height != height);
        var after = Quads(panel);

        var fresh = SceneObject.Instantiate(panel.Owner).GetComponent<WidgetPanel>()!;
        host.RunFrame();
        Assert.Equal(Quads(fresh), after);
    }

    // A widget draws from objects it shares (an atlas, its sprites, a material, a texture); their changes move
    // no count of the widget's, yet the next rebuild draws them.
    [Theory]
    [InlineData("a sprite's rectangle")]
    [InlineData("a sprite renamed")]
    [InlineData("a sprite removed")]
    [InlineData("a sprite put in its place")]
    [InlineData("the atlas's texture")]
    [InlineData("the atlas's texture resized")]
    [InlineData("the atlas's material")]
    [InlineData("the atlas replaced")]
    [InlineData("the atlas destroyed")]
    [InlineData("a material's texture")]
    public void A_shared_source_changed_shows_at_the_next_rebuild(string change)
    {
        using var host = new HeadlessHost();
        var rig = new Tree();
        var texture = new Texture2D(8, 4, TextureFormat.RGBA32);
        var atlas = new SceneObject("atlas").AddComponent<WidgetAtlas>();
        // Sprite "a" covers the left half of the 8 by 4 texture and "b" the right half, so binding
        // to the wrong one gives different texture coordinates.
        atlas.SpriteMaterial = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { MainTexture = texture };
        atlas.Sprites.Add(new WidgetAtlasSprite { Name = "a", Outer = new Rect(0, 0, 4, 4), Inner = new Rect(0, 0, 4, 4) });
        atlas.Sprites.Add(new WidgetAtlasSprite { Name = "b", Outer = new Rect(4, 0, 4, 4), Inner = new Rect(4, 0, 4, 4) });
        // Enough sprites that the atlas answers names from an index.
        for (var i = 0; i < 20; i++)
            atlas.Sprites.Add(new WidgetAtlasSprite { Name = "more" + i, Outer = new Rect(0, 0, 1, 1), Inner = new Rect(0, 0, 1, 1) });
        var o = new SceneObject("sprite");
        o.Transform.SetParent(rig.Left.Transform, false);
        var sprite = o.AddComponent<WidgetSprite>();
        sprite.Atlas = atlas;
        sprite.SpriteName = "a";
        sprite.Width = sprite.Height = 16;
        // The second widget of the rig loses its texture and draws through a material instead.
        // That material is a separate object from the atlas's, though both start with the same
        // texture, so changing one leaves the other as it was.
        var through = (WidgetTexture)rig.Widgets[1];
        through.MainTexture = null;
        var material = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { MainTexture = texture };
        through.Material = material;
        host.RunFrames(3);
        // Bound to another sprite and back across the change, as a pooled cell is: the one found before is not kept.
        sprite.SpriteName = "b";
        // Draws the sprite bound to "b", so that at the time of the change the widget last showed
        // a sprite other than the one it will ask for again.
        host.RunFrame();

        // Twice as large both ways as the first texture, so a switch to it shows in the texture
        // width that Quads prints.
        var other = new Texture2D(16, 8, TextureFormat.RGBA32);
        switch (change)
        {
            case "a sprite's rectangle": atlas.Sprites[0].Outer = new Rect(2, 1, 2, 2); break;
            case "a sprite renamed": atlas.Sprites[0].Name = "gone"; break;
            // Removing the first entry also moves the later ones down by one: "b" goes from place
            // 1 to place 0. A remembered position would then point at the wrong sprite.
            case "a sprite removed": atlas.Sprites.RemoveAt(0); break;
            // The name is the same but the object is new, which catches a lookup that keeps the
            // sprite it found earlier; the assertion below compares references, not names.
            case "a sprite put in its place": atlas.Sprites[0] = new WidgetAtlasSprite { Name = "a", Outer = new Rect(6, 2, 2, 2), Inner = new Rect(6, 2, 2, 2) }; break;
            case "the atlas's texture": atlas.SpriteMaterial!.MainTexture = other; break;
            // The texture object stays the same while its width goes from 8 to 16, so comparing
            // references would not reveal the change. It is shared by the atlas's material and the
            // one given to the second widget.
            case "the atlas's texture resized": texture.Reinitialize(16, 4, TextureFormat.RGBA32); break;
            case "the atlas's material": atlas.SpriteMaterial = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { MainTexture = other }; break;
            // The widget still refers to the first atlas, and the sprite to draw comes from the
            // one set as its replacement, whose "a" has a different rectangle and texture.
            case "the atlas replaced":
                var next = new SceneObject("next").AddComponent<WidgetAtlas>();
                next.SpriteMaterial = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { MainTexture = other };
                next.Sprites.Add(new WidgetAtlasSprite { Name = "a", Outer = new Rect(8, 0, 8, 8), Inner = new Rect(8, 0, 8, 8) });
                atlas.Replacement = next;
                break;
            case "the atlas destroyed": EngineObject.Destroy(atlas); break;
            case "a material's texture": material.MainTexture = other; break;
        }
        // Returning to "a" comes after the change, so the name must be looked up in the atlas as
        // it is now. In the cases where "a" was renamed or removed, no entry has that name and the
        // expected sprite is null.
        sprite.SpriteName = "a";
        // The sprite drawn is the one the atlas holds now, however it answers names.
        Assert.Same(change == "the atlas destroyed" ? null : atlas.Final.Sprites.FirstOrDefault(s => s.Name == "a"), sprite.AtlasSprite);
        // Another widget's change makes the rebuild.
        rig.Widgets[3].Color = Color.Yellow;
        host.RunFrame();
        var after = Quads(rig.Panel);
        // The copy refers to the same atlas and materials, since they hang outside the panel's
        // tree, so it reads the changed sources on its first drawing.
        var fresh = SceneObject.Instantiate(rig.Panel.Owner).GetComponent<WidgetPanel>()!;
        host.RunFrame();
        Assert.Equal(Quads(fresh), after);
    }

    // A label keeps what it was drawn from (its texture, its kind, its quads) while its look stands; what its font
    // lays glyphs from moves no count of the label's, yet the next rebuild draws it.
    [Theory]
    [InlineData("a glyph given to its bitmap font")]
    [InlineData("its bitmap font turned dynamic")]
    [InlineData("its font's dynamic font destroyed")]
    public void A_label_font_changed_shows_at_the_next_rebuild(string change)
    {
        using var host = new HeadlessHost();
        var rig = new Tree();
        var texture = new Texture2D(8, 4, TextureFormat.RGBA32);
        var atlas = new SceneObject("digits").AddComponent<WidgetAtlas>();
        atlas.SpriteMaterial = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { MainTexture = texture };
        var font = atlas.Owner.AddComponent<WidgetFont>();
        font.Size = 4;
        // The bitmap font starts with a glyph for '1' and none for '2', while the label's text is
        // "121". Giving it '2' later therefore changes what the label should draw without any
        // setting of the label being touched.
        font.SetGlyph('1', new WidgetBitmapGlyph(new Rect(0, 0, 3, 4), 0, 0, 4));
        // A second, dynamic font. One case gives it to the label directly, and another hands its
        // DynamicFont to the bitmap font.
        var dynamic = TextFont("text");
        font.Atlas = atlas;
        var o = new SceneObject("label");
        o.Transform.SetParent(rig.Left.Transform, false);
        var label = o.AddComponent<WidgetLabel>();
        label.Font = change == "its font's dynamic font destroyed" ? dynamic : font;
        label.FontSize = 8;
        label.Width = 60;
        label.Height = 10;
        label.Text = "121";
        host.RunFrames(3);
        // A rebuild once the panel's draw objects stand keeps the label's look as of now.
        rig.Widgets[3].Color = Color.Red;
        host.RunFrame();
        var before = Quads(rig.Panel);

        switch (change)
        {
            case "a glyph given to its bitmap font": font.SetGlyph('2', new WidgetBitmapGlyph(new Rect(4, 0, 3, 4), 0, 0, 4)); break;
            // The label keeps the same WidgetFont; the font drops its atlas and takes a dynamic
            // font instead. The label's kind of drawing changes under it while its own Font
            // property does not.
            case "its bitmap font turned dynamic": font.Atlas = null; font.DynamicFont = dynamic.DynamicFont; break;
            // The font asset is destroyed, not the WidgetFont that refers to it, so the label
            // still has a font but one with nothing left to lay glyphs from.
            case "its font's dynamic font destroyed": EngineObject.Destroy(dynamic.DynamicFont); break;
        }
        // Another widget's change makes the rebuild.
        rig.Widgets[3].Color = Color.Yellow;
        host.RunFrame();
        var after = Quads(rig.Panel);
        // If the quads were unchanged, the font change would not have reached the label and
        // agreement with the copy alone would say little.
        Assert.NotEqual(before, after);
        var fresh = SceneObject.Instantiate(rig.Panel.Owner).GetComponent<WidgetPanel>()!;
        host.RunFrame();
        Assert.Equal(Quads(fresh), after);
        Assert.Equal(Drawn(fresh), Drawn(rig.Panel));
    }

    // Rows that move every frame keep each widget's texture coordinates and colours where they were written and
    // write only the moved vertices; a change of look, of kind or of place among them must still be written.
    [Theory]
    [InlineData("recolour a sprite")]
    [InlineData("rename the sliced sprite to a plain one and back")]
    [InlineData("give a label another text and then its first")]
    [InlineData("recolour a label")]
    [InlineData("bind a cover to another sprite of its atlas and back")]
    [InlineData("bind a cover to another sprite as it is resized")]
    [InlineData("bind a cover to another sprite as its pivot moves")]
    [InlineData("fade a sprite and a label every frame")]
    [InlineData("fade the panel")]
    [InlineData("hide the first widget and show it again")]
    [InlineData("swap a label's and a sprite's depths")]
    [InlineData("turn the row")]
    [InlineData("scale the row")]
    [InlineData("turn the rows' parent")]
    public void Rows_moving_every_frame_hold_the_quads_of_a_first_drawing_through_a_change(string change)
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        // The frame's inner rectangle lies 2 texels inside its outer one on each side, which makes
        // it a sliced sprite; the covers have equal rectangles and are plain. Renaming between the
        // two kinds changes the number of quads, renaming between covers changes only their
        // texture coordinates.
        var atlas = Atlas(
            new WidgetAtlasSprite { Name = "frame", Outer = new Rect(0, 0, 8, 8), Inner = new Rect(2, 2, 4, 4) },
            new WidgetAtlasSprite { Name = "cover", Outer = new Rect(8, 0, 8, 8), Inner = new Rect(8, 0, 8, 8) },
            new WidgetAtlasSprite { Name = "other cover", Outer = new Rect(0, 8, 16, 8), Inner = new Rect(0, 8, 16, 8) });
        var font = TextFont("font");
        // The rows hang from a strip of their own, so that a turn above them is another node's.
        var strip = new SceneObject("strip");
        strip.Transform.SetParent(panel.Transform, false);
        // Rows hangs the rows from the panel. The loop below rehangs them from the strip without
        // keeping their world placement, so their local offsets of 0, 130.5 and 261 stand.
        var rows = Rows(panel, 3, 130.5f);
        foreach (var row in rows)
            row.SetParent(strip.Transform, false);
        // Order of the lists used by the switch below: sprites holds each row's frame and then its
        // cover, so sprites[2] and sprites[3] are row 1's frame and cover and sprites[4] is row
        // 2's frame; labels[r] is row r's label. Changing the nesting of the loops would make the
        // cases act on other widgets.
        var sprites = new List<WidgetSprite>();
        var labels = new List<WidgetLabel>();
        for (var r = 0; r < 3; r++)
        {
            foreach (var (name, depth) in new[] { ("frame", 1), ("cover", 2) })
                sprites.Add(Sprite(rows[r], name + r, new Vector3(3, depth * 5.25f, 0), atlas, name, 100, 60, depth));
            labels.Add(Label(rows[r], "label" + r, new Vector3(-4, -20, 0), font, 3, "Song " + r));
        }
        host.RunFrames(2);
        EachFrameAsAFirstDrawing(host, panel, rows, frame =>
        {
            // A frame that matches no arm just moves the rows. The helper runs frames 0 to 5 and
            // calls this after moving the rows and before drawing, with frame 4 at rest.
            switch (change, frame)
            {
                case ("recolour a sprite", 1): sprites[3].Color = new Color(0.3f, 0.8f, 0.2f, 0.9f); break;
                case ("rename the sliced sprite to a plain one and back", 1): sprites[2].SpriteName = "cover"; break;
                // Frame 4 is the one in which the rows stand still, so the return to the sliced
                // sprite has to be placed correctly without any movement to trigger it.
                case ("rename the sliced sprite to a plain one and back", 4): sprites[2].SpriteName = "frame"; break;
                case ("give a label another text and then its first", 1): labels[1].Text = "Another song"; break;
                case ("give a label another text and then its first", 3): labels[1].Text = "Song 1"; break;
                case ("recolour a label", 2): labels[2].Color = Color.Red; break;
                case ("bind a cover to another sprite of its atlas and back", 1): sprites[3].SpriteName = "other cover"; break;
                case ("bind a cover to another sprite of its atlas and back", 3): sprites[3].SpriteName = "cover"; break;
                case ("bind a cover to another sprite as it is resized", 2):
                    sprites[3].SpriteName = "other cover";
                    // Sprite and size change together: quads kept for another sprite cannot be
                    // reused by swapping texture coordinates alone, because the corners move from
                    // 100 wide to 120 as well.
                    sprites[3].Width = 120;
                    break;
                case ("bind a cover to another sprite as its pivot moves", 2):
                    sprites[3].SpriteName = "other cover";
                    sprites[3].Pivot = WidgetPivot.TopLeft;
                    break;
                case ("fade the panel", 2): panel.Alpha = 0.5f; break;
                case ("fade a sprite and a label every frame", _):
                    // The sprite fades from 1 at frame 0 to 0.25 at frame 5, while the label comes
                    // in from 0.2 to 0.7, so their colours have to be written again in frames
                    // where everything moves.
                    sprites[4].Alpha = 1f - (frame * 0.15f);
                    labels[0].Alpha = 0.2f + (frame * 0.1f);
                    break;
                case ("hide the first widget and show it again", 1): sprites[0].Owner.SetActive(false); break;
                case ("hide the first widget and show it again", 4): sprites[0].Owner.SetActive(true); break;
                // The label's 3 and the cover's 2 change places, so the label is now drawn before
                // the cover of its own row. The right-hand side is evaluated first, so no
                // temporary is needed.
                case ("swap a label's and a sprite's depths", 2): (labels[0].Depth, sprites[1].Depth) = (sprites[1].Depth, labels[0].Depth); break;
                case ("turn the row", 2): rows[1].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f); break;
                case ("scale the row", 2): rows[1].LocalScale = new Vector3(1.5f, 0.75f, 1f); break;
                // The turn is on the strip, two levels above the widgets, while the rows
                // themselves go on being moved in their own local space.
                case ("turn the rows' parent", 2): strip.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.3f); break;
            }
        });
    }

    [Theory]
    [InlineData("the first label takes a longer text", false)]
    [InlineData("the first label takes a longer text", true)]
    [InlineData("the first label takes a shorter text", false)]
    [InlineData("the first label takes a shorter text", true)]
    [InlineData("the first sprite is hidden as the first label takes a longer text", false)]
    [InlineData("the first sprite is hidden as the first label takes a longer text", true)]
    public void Widgets_after_one_that_changed_its_quads_are_drawn_as_a_first_drawing_would(string change, bool rowsMove)
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        var atlas = Atlas(new WidgetAtlasSprite { Name = "cover", Outer = new Rect(0, 0, 8, 8), Inner = new Rect(0, 0, 8, 8) });
        var font = TextFont("font");
        var row = new SceneObject("row");
        row.Transform.SetParent(panel.Transform, false);
        var sprites = new List<WidgetSprite>();
        var labels = new List<WidgetLabel>();
        for (var i = 0; i < 3; i++)
        {
            // Covers at depth 1 are drawn before labels at depth 2, and equal depths follow the
            // hierarchy. The first label is thus followed by two labels that do not change, and
            // those are the ones a wrong quad count would shift.
            sprites.Add(Sprite(row.Transform, "cover" + i, new Vector3(i * 90.5f, 0, 0), atlas, "cover", 80, 40, 1));
            labels.Add(Label(row.Transform, "label" + i, new Vector3(i * 90.5f, -30, 0), font, 2, "Song " + i));
        }
        // Twelve characters to start with, so the text can both grow to eighteen and shrink to two
        // ("S0") in the cases below.
        labels[0].Text = "Song 0 and 0";
        host.RunFrames(3);
        // The change comes in frame 1, after one frame of plain drawing, and two more frames
        // follow it, so an error that appears when the changed layout is itself reused would show
        // too.
        for (var frame = 0; frame < 4; frame++)
        {
            if (rowsMove)
                row.Transform.LocalPosition += new Vector3(-7.3f, 0.5f, 0);
            if (frame == 1)
            {
                switch (change)
                {
                    case "the first label takes a longer text": labels[0].Text = "Song 0 and 0 and 0"; break;
                    case "the first label takes a shorter text": labels[0].Text = "S0"; break;
                    default:
                        sprites[0].Owner.SetActive(false);
                        labels[0].Text = "Song 0 and 0 and 0";
                        break;
                }
            }
            host.RunFrame();
        }
        // Compared once at the end rather than after each frame: a copy drawn in between would
        // make the panel ask its widgets afresh, and the frames would no longer run from what it
        // kept.
        AssertAsAFirstDrawing(host, panel);
    }

    // A label that grows every frame, as the next one shrinks as much, needs more room for its kept vertices each time,
    // and the batch packs what it keeps anew while the labels after them only move: those keep their own.
    [Fact]
    public void Labels_that_only_move_keep_their_vertices_while_a_neighbour_grows_frame_after_frame()
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        var font = TextFont("font");
        var row = new SceneObject("row");
        row.Transform.SetParent(panel.Transform, false);
        var labels = new List<WidgetLabel>();
        for (var i = 0; i < 4; i++)
            labels.Add(Label(row.Transform, "label" + i, new Vector3(i * 60.5f, -30 - (i * 7), 0), font, 2, "Song " + i));
        // Forty characters for the label that is going to shrink, enough to give up five in each
        // of the seven frames and still have five left.
        labels[1].Text = new string('o', 40);
        host.RunFrames(3);
        for (var frame = 1; frame < 8; frame++)
        {
            row.Transform.LocalPosition += new Vector3(-7.3f, 0.5f, 0);
            // The first label holds 1 + 5 × frame characters and the second 40 − 5 × frame, so
            // together they hold 41 throughout: 6 and 35 in frame 1, 36 and 5 in frame 7. The two
            // labels after them change nothing but their position.
            labels[0].Text = "S" + new string('o', frame * 5);
            labels[1].Text = new string('o', 40 - (frame * 5));
            host.RunFrame();
        }
        AssertAsAFirstDrawing(host, panel);
    }

    // Rows move every frame (but one) while widgets in a batch change their number of quads, or come and go, before
    // widgets that only moved: each frame's quads are those of a first drawing.
    [Theory]
    [InlineData("a middle label grows, then shrinks, then takes its text back")]
    [InlineData("the first label takes a text of another length every frame")]
    [InlineData("an earlier label shrinks as a later one grows")]
    [InlineData("the last label grows, then shrinks")]
    [InlineData("the first sprite is hidden and shown every frame")]
    [InlineData("two sprites are hidden at once, then shown at once")]
    [InlineData("a sprite is hidden as the first label grows")]
    [InlineData("a label is hidden as the one before it grows")]
    [InlineData("a cover is bound to and fro, then to a sliced sprite and back")]
    [InlineData("the first label grows as a later one goes to the end of its row")]
    public void Widgets_after_ones_that_change_their_quads_in_a_moving_batch_are_drawn_as_a_first_drawing_would(string change)
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        var atlas = CoverAtlas();
        var font = TextFont("font");
        var rows = Rows(panel, 2, 210.5f);
        var sprites = new List<WidgetSprite>();
        var labels = new List<WidgetLabel>();
        for (var r = 0; r < 2; r++)
        {
            // The first cover of the first row is alone at depth 0, so it is drawn ahead of all
            // the others; hiding it shifts the covers after it. Covers land in sprites as row × 2
            // + i.
            for (var i = 0; i < 2; i++)
                sprites.Add(Sprite(rows[r], "cover" + r + i, new Vector3(i * 90.5f, 40, 0), atlas, "cover", 80, 40, r + i == 0 ? 0 : 1));
            // Labels land in the list as row × 4 + i: labels[3] is "Song 03", the last of row 0,
            // labels[5] is "Song 11" and labels[7] is "Song 13", the last label drawn, because
            // they share one depth and follow the hierarchy.
            for (var i = 0; i < 4; i++)
                labels.Add(Label(rows[r], "label" + r + i, new Vector3(i * 50.25f, -30 - (i * 11), 0), font, 2, "Song " + r + i));
        }
        host.RunFrames(2);
        EachFrameAsAFirstDrawing(host, panel, rows, frame =>
        {
            switch (change, frame)
            {
                case ("a middle label grows, then shrinks, then takes its text back", 1): labels[3].Text = "Song 03 and more"; break;
                case ("a middle label grows, then shrinks, then takes its text back", 2): labels[3].Text = "S"; break;
                case ("a middle label grows, then shrinks, then takes its text back", 3): labels[3].Text = "Song 03"; break;
                case ("the first label takes a text of another length every frame", _):
                    // On even frames the name is long and on odd ones short, while the label after
                    // it switches between two texts of equal length: one changes its number of
                    // characters, the other just its glyphs.
                    labels[0].Text = frame % 2 == 0 ? "A much longer name" : "Short";
                    labels[1].Text = frame % 2 == 0 ? "Artist A" : "Artist B";
                    break;
                case ("an earlier label shrinks as a later one grows", 1):
                    labels[1].Text = "S";
                    labels[5].Text = "Song 11 and more";
                    break;
                case ("the last label grows, then shrinks", 1): labels[7].Text = "Song 13 and more"; break;
                case ("the last label grows, then shrinks", 3): labels[7].Text = "S"; break;
                case ("the first sprite is hidden and shown every frame", _): sprites[0].Owner.SetActive(frame % 2 == 1); break;
                case ("two sprites are hidden at once, then shown at once", 1 or 3):
                    // The same expression serves both frames: false in frame 1 hides the two
                    // covers, true in frame 3 shows them.
                    sprites[0].Owner.SetActive(frame == 3);
                    sprites[1].Owner.SetActive(frame == 3);
                    break;
                case ("a sprite is hidden as the first label grows", 1):
                    sprites[0].Owner.SetActive(false);
                    labels[0].Text = "Song 00 and more";
                    break;
                case ("the first label grows as a later one goes to the end of its row", 2):
                    labels[0].Text = "Song 00 and more";
                    // Taking the last label's sibling index puts this one at the end of row 1.
                    // With equal depths the hierarchy decides the draw order, so it is now drawn
                    // after labels[7], in the same frame in which the first label needs more room.
                    labels[5].Transform.SiblingIndex = labels[7].Transform.SiblingIndex;
                    break;
                case ("a label is hidden as the one before it grows", 2):
                    labels[2].Owner.SetActive(false);
                    labels[1].Text = "Song 01 and more";
                    break;
                case ("a cover is bound to and fro, then to a sliced sprite and back", _):
                    // Over the six frames the cover is bound to other, cover, other, framed,
                    // other, cover. The sliced sprite in frame 3 needs more quads than the plain
                    // ones around it, so the widgets after it shift and shift back.
                    sprites[2].SpriteName = frame switch { 3 => "framed", 4 => "other", _ => frame % 2 == 0 ? "other" : "cover" };
                    break;
            }
        });
    }

    // A panel reads over what it read last where the members stand, and a widget whose object is switched off keeps its
    // place there while it stays off. Whatever befalls it or the members around it meanwhile, with the halves moving, each
    // frame's quads are those of a first drawing, in this panel and in the other one it may be moved to.
    [Theory]
    [InlineData("switch it off and on every frame")]
    [InlineData("switch it off, change a widget beside it, then switch it on")]
    [InlineData("switch it off, recolour it, then switch it on")]
    [InlineData("switch it off, change its depth, then switch it on")]
    [InlineData("switch it off, give its object a second widget, then switch it on")]
    [InlineData("switch it off, move it to the other half, then switch it on")]
    [InlineData("switch it off, move it under the other panel, then switch it on")]
    [InlineData("switch it off, then destroy it")]
    [InlineData("switch it off as a widget before it comes, then switch it on as that one goes")]
    [InlineData("switch its half off while it is off, then switch both on")]
    [InlineData("switch it off, switch its half off and on, then switch it on")]
    [InlineData("switch it on while its half is off, then switch its half on")]
    [InlineData("disable it and switch it off, then enable it and switch it on")]
    [InlineData("put a node between it and its parent")]
    [InlineData("move it under the other panel, then back as it is recoloured, then recolour it")]
    [InlineData("add a widget to each half at once")]
    [InlineData("take a widget from the first half as one comes in the second")]
    public void The_members_read_over_the_last_read_are_drawn_each_frame_as_a_first_drawing(string steps)
    {
        using var host = new HeadlessHost();
        var rig = new Tree();
        var other = new SceneObject("other").AddComponent<WidgetPanel>();
        // A widget at the end of the left half that starts switched off, so that one case can
        // bring it in during the very frame in which the tested widget goes.
        var late = rig.Sprite(rig.Left.Transform, "late", new Vector3(-9, 30, 0), 2);
        late.Owner.SetActive(false);
        host.RunFrames(3);
        var w = rig.Widgets;
        var it = w[1];
        for (var frame = 0; frame < 6; frame++)
        {
            // Frame 4 is at rest, so changes made then must show without movement to cause a
            // redraw. In the other frames the halves move by different amounts, so one offset
            // cannot serve both.
            if (frame != 4)
            {
                rig.Left.Transform.LocalPosition += new Vector3(-7.3f, 0.5f, 0);
                rig.Right.Transform.LocalPosition += new Vector3(3.1f, 0, frame * 0.61f);
            }
            // The arms are tried from top to bottom, and that order carries meaning. The case that
            // toggles every frame also begins with "switch it off", so it has to come before the
            // general arm for frame 0; the general arm for frame 3 stands last, after the arms
            // that name a step of their own.
            switch (steps, frame)
            {
                case ("switch it off and on every frame", _):
                    it.Owner.SetActive(frame % 2 == 1);
                    // A widget of the other half changes colour along with each toggle, so the
                    // panel has a look to read as well as a member that came or went.
                    w[3].Color = frame % 2 == 0 ? Color.Green : Color.White;
                    break;
                // Shared first step: each case whose name begins with "switch it off" switches the
                // widget off in frame 0. Wording a new case that way opts into it.
                case (_, 0) when steps.StartsWith("switch it off", StringComparison.Ordinal):
                    it.Owner.SetActive(false);
                    if (steps.Contains("as a widget before it comes", StringComparison.Ordinal))
                        late.Owner.SetActive(true);
                    break;
                case ("switch it off, change a widget beside it, then switch it on", 2):
                    // Depth 6 is above the highest depth in the rig, 5, so w[0] moves from the
                    // middle of the draw order to its end while the tested widget is off.
                    w[0].Depth = 6;
                    break;
                case ("switch it off, recolour it, then switch it on", 2):
                    it.Color = Color.Red;
                    break;
                case ("switch it off, change its depth, then switch it on", 2):
                    // The depth changes while the object is off. When it is switched on in frame 3
                    // the widget has to be drawn last, not at the place its old depth of 1 gave
                    // it.
                    it.Depth = 7;
                    break;
                case ("switch it off, give its object a second widget, then switch it on", 2):
                    // The second widget joins an object that is switched off, so neither is drawn
                    // until frame 3, when the one object brings two widgets back.
                    var second = it.Owner.AddComponent<WidgetTexture>();
                    second.MainTexture = ((WidgetTexture)it).MainTexture;
                    second.Width = 7;
                    second.Height = 9;
                    break;
                case ("switch it off, move it to the other half, then switch it on", 2):
                    it.Transform.SetParent(rig.Right.Transform, false);
                    break;
                case ("switch it off, move it under the other panel, then switch it on", 2):
                    it.Transform.SetParent(other.Transform, false);
                    break;
                case ("switch it off, then destroy it", 2):
                    EngineObject.Destroy(it.Owner);
                    break;
                case ("switch it off as a widget before it comes, then switch it on as that one goes", 3):
                    // One leaves as the other returns, so the number of drawn widgets is the same
                    // before and after, although the members are not.
                    late.Owner.SetActive(false);
                    it.Owner.SetActive(true);
                    break;
                case ("switch its half off while it is off, then switch both on", 0):
                case ("switch it on while its half is off, then switch its half on", 0):
                    it.Owner.SetActive(false);
                    break;
                case ("switch its half off while it is off, then switch both on", 1):
                    rig.Left.SetActive(false);
                    break;
                case ("switch its half off while it is off, then switch both on", 3):
                    rig.Left.SetActive(true);
                    it.Owner.SetActive(true);
                    break;
                case ("switch it off, switch its half off and on, then switch it on", 1):
                case ("switch it on while its half is off, then switch its half on", 1):
                    rig.Left.SetActive(false);
                    break;
                case ("switch it off, switch its half off and on, then switch it on", 2):
                case ("switch it on while its half is off, then switch its half on", 3):
                    // Switching the half on does not bring the widget back by itself in the first
                    // of these cases, since its own object is still off; in the second it was
                    // switched on in frame 2 and appears now.
                    rig.Left.SetActive(true);
                    break;
                case ("switch it on while its half is off, then switch its half on", 2):
                    it.Owner.SetActive(true);
                    break;
                case ("disable it and switch it off, then enable it and switch it on", 1):
                    it.Enabled = false;
                    break;
                case ("disable it and switch it off, then enable it and switch it on", 2):
                    it.Owner.SetActive(false);
                    break;
                case ("disable it and switch it off, then enable it and switch it on", 3):
                    // The component is enabled while its object is still switched off, so nothing
                    // should appear until the object itself is switched on in frame 5.
                    it.Enabled = true;
                    break;
                case ("disable it and switch it off, then enable it and switch it on", 5):
                    it.Owner.SetActive(true);
                    break;
                case ("move it under the other panel, then back as it is recoloured, then recolour it", 1):
                    it.Transform.SetParent(other.Transform, false);
                    break;
                case ("move it under the other panel, then back as it is recoloured, then recolour it", 2):
                    // Recoloured and moved back before the same frame. The panel it returns to
                    // last saw it in its old colour and must not reuse that look.
                    it.Color = Color.Red;
                    it.Transform.SetParent(rig.Left.Transform, false);
                    break;
                case ("move it under the other panel, then back as it is recoloured, then recolour it", 4):
                    it.Color = Color.Green;
                    break;
                case ("put a node between it and its parent", 1):
                    var between = new SceneObject("between");
                    between.Transform.SetParent(rig.Left.Transform, false);
                    // Index 1 is the place the widget held under the left half, so the new node
                    // takes over its position in the hierarchy; the widget becomes its child and
                    // is shifted by the new node's offset of (4, -2).
                    between.Transform.SiblingIndex = 1;
                    between.Transform.LocalPosition = new Vector3(4, -2, 0);
                    it.Transform.SetParent(between.Transform, false);
                    break;
                case ("add a widget to each half at once", 1):
                    rig.Sprite(rig.Left.Transform, "new left", new Vector3(3, 3, 0), 1);
                    rig.Sprite(rig.Right.Transform, "new right", new Vector3(-3, 3, 0), 4);
                    break;
                case ("take a widget from the first half as one comes in the second", 1):
                    // One widget goes and one comes in the same frame, so the member count stays
                    // the same. A panel that compared counts alone would miss the change.
                    EngineObject.Destroy(w[0].Owner);
                    rig.Sprite(rig.Right.Transform, "new right", new Vector3(-3, 3, 0), 3);
                    break;
                case (_, 3) when steps.EndsWith("then switch it on", StringComparison.Ordinal):
                    it.Owner.SetActive(true);
                    break;
            }
            host.RunFrame();
            // The other panel is compared as well. It is empty until a case moves the widget under
            // it, and then two empty lists are equal.
            foreach (var panel in new[] { rig.Panel, other })
            {
                var kept = Quads(panel);
                var fresh = SceneObject.Instantiate(panel.Owner);
                host.RunFrame();
                var copy = fresh.GetComponent<WidgetPanel>()!;
                Assert.Equal(Quads(copy), kept);
                Assert.Equal(Drawn(copy), Drawn(panel));
                EngineObject.DestroyNow(fresh);
            }
        }
    }

    // A panel told by a widget that it was switched on or off takes the widget's node as it stood, but the tree count is
    // what others read (a scroll view measuring its content): it moves all the same, up to the panel's node.
    [Theory]
    [InlineData("switch its object off")]
    [InlineData("disable it")]
    public void A_widget_switched_on_or_off_that_tells_its_panel_moves_the_tree_count_above_it(string change)
    {
        using var host = new HeadlessHost();
        var rig = new Tree();
        host.RunFrames(2);
        var w = rig.Widgets[1];
        // The widget's own node, the half above it and the panel's node: the path along which the
        // count has to move.
        var nodes = new[] { w.Transform, rig.Left.Transform, rig.Panel.Transform };
        for (var round = 0; round < 2; round++)
        {
            // Copied into an array before the switch. Left as a lazy query, the old values would
            // be read after the change and compared with themselves.
            var before = nodes.Select(n => n.TreeVersion).ToArray();
            if (change == "disable it")
                w.Enabled = round == 1;
            else
                w.Owner.SetActive(round == 1);
            // Checked before a frame is run, so the counts must have moved at the moment of the
            // switch. Each pair holds the node first and its earlier count second.
            Assert.All(nodes.Zip(before), p => Assert.NotEqual(p.Second, p.First.TreeVersion));
            host.RunFrame();
            // Off in round 0 and on again in round 1, so the widget must be missing from the drawn
            // list after the first frame and back after the second.
            Assert.Equal(round == 1, rig.Panel.DrawnWidgets.Contains(w));
        }
    }

    /// <summary>
    /// Texts for paging through a cell, 5, 18, 8, 23, 1 and 5 characters long, so a turn of the
    /// page changes how many glyphs a label needs. Cases with three pages use the first three
    /// entries.
    /// </summary>
    private static readonly string[] Pages = ["Short", "A much longer name", "Mid name", "Longest name of all six", "N", "Sixth"];

    // A pooled cell bound to and fro takes back the quads its labels and cover showed before, as the row moves: what the
    // panel then holds is what a first drawing of the same tree holds, after a bind either way.
    [Theory]
    [InlineData("bind to and fro", 3, true)]
    [InlineData("bind to and fro", 4, true)]
    [InlineData("bind to and fro", 4, false)]
    [InlineData("recolour the name between two binds", 4, true)]
    [InlineData("bind the cover to a sliced sprite between two binds", 4, true)]
    [InlineData("bind the cover to a sliced sprite between two binds", 5, true)]
    [InlineData("resize the name between two binds", 5, true)]
    [InlineData("move the cover's first sprite in its atlas between two binds", 4, true)]
    [InlineData("bind onward through three covers", 4, true)]
    [InlineData("bind onward through three covers", 5, false)]
    [InlineData("bind the texts onward through three pages", 4, true)]
    [InlineData("bind the texts onward through three pages", 7, false)]
    [InlineData("bind the texts onward through six pages", 8, true)]
    [InlineData("bind the texts onward through three pages, recolouring the name on the way", 6, true)]
    [InlineData("bind onward to a name the atlas lacks", 3, true)]
    [InlineData("bind onward to a name the atlas lacks", 4, true)]
    public void A_cell_bound_to_and_fro_holds_the_quads_of_a_first_drawing(string change, int binds, bool rowMoves)
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        var atlas = CoverAtlas();
        var font = TextFont("font");
        var rows = Rows(panel, 2, 210.5f);
        var cover = Sprite(rows[0], "cover", new Vector3(0, 40, 0), atlas, "cover", 80, 40, 1);
        var name = Label(rows[0], "name", new Vector3(0, -30, 0), font, 2, "Short");
        var artist = Label(rows[0], "artist", new Vector3(0, -60, 0), font, 2, "Artist B");
        Sprite(rows[1], "neighbour", new Vector3(0, 40, 0), atlas, "cover", 80, 40, 1);
        Label(rows[1], "after", new Vector3(0, -30, 0), font, 2, "Song 1");
        host.RunFrames(2);
        for (var frame = 0; frame < binds; frame++)
        {
            if (rowMoves)
            {
                foreach (var row in rows)
                    row.LocalPosition += new Vector3(-7.3f, 0.5f, 0);
            }
            // Even frames bind the second set of values and odd ones the first, so three binds end
            // on the set not shown at the start and four end back on it.
            var there = frame % 2 == 0;
            cover.SpriteName = there ? "other" : "cover";
            name.Text = there ? "A much longer name" : "Short";
            artist.Text = there ? "Artist A" : "Artist B";
            // Runs after the ordinary bind of the frame and may overwrite it: a case that sets
            // SpriteName or Text here replaces the value assigned just above, before anything is
            // drawn.
            switch (change, frame)
            {
                case ("recolour the name between two binds", 2): name.Color = new Color(0.9f, 0.2f, 0.1f, 0.8f); break;
                case ("bind the cover to a sliced sprite between two binds", 2): cover.SpriteName = "framed"; break;
                case ("resize the name between two binds", 2): name.Width = 200; break;
                // Entry 0 is "cover". Its rectangle changes in frame 2, while this cell shows
                // "other"; when frame 3 binds "cover" again, the quads it showed before no longer
                // fit the sprite.
                case ("move the cover's first sprite in its atlas between two binds", 2): atlas.Sprites[0].Outer = new Rect(4, 4, 4, 4); break;
                case ("bind onward through three covers", _): cover.SpriteName = (frame % 3) switch { 0 => "other", 1 => "third", _ => "cover" }; break;
                // No sprite in the atlas is named this way. With three binds the test ends on the
                // missing name, with four it goes on from it to "cover".
                case ("bind onward to a name the atlas lacks", 2): cover.SpriteName = "missing"; break;
                case ("bind the texts onward through three pages", _) or ("bind the texts onward through three pages, recolouring the name on the way", _):
                    // The name takes page frame modulo 3 and the artist the page after it, so the
                    // two labels swap texts among themselves as well as returning to their own
                    // earlier ones.
                    name.Text = Pages[frame % 3];
                    artist.Text = Pages[(frame + 1) % 3];
                    // The recolouring comes in frame 4, when each page has been shown once and the
                    // second is shown again. Quads taken back from the first round would carry the
                    // old colour.
                    if (change.EndsWith("on the way", StringComparison.Ordinal) && frame == 4)
                        name.Color = new Color(0.9f, 0.2f, 0.1f, 0.8f);
                    break;
                case ("bind the texts onward through six pages", _):
                    name.Text = Pages[frame % 6];
                    // Adding 5 modulo 6 gives the page before the name's: in frame 1 the artist
                    // shows "Short", which the name showed in frame 0. Eight binds pass the end of
                    // the list and show the first two pages a second time.
                    artist.Text = Pages[(frame + 5) % 6];
                    break;
            }
            host.RunFrame();
        }
        // A single comparison after the last bind, so that no copy is drawn between the binds and
        // each one starts from what the panel kept.
        AssertAsAFirstDrawing(host, panel);
    }

    // Two rows of widgets over two textures and a font, drawn as runs of one texture, the other, the first again and the
    // labels: a widget come, gone, switched off, faded out or given the other texture at a run's edge or inside it leaves
    // the widgets around it, which did not change, in the runs a first drawing cuts, each with its own number of quads.
    [Theory]
    [InlineData("the first of the middle run is destroyed")]
    [InlineData("the last of the first run is destroyed")]
    [InlineData("the middle run is destroyed one by one")]
    [InlineData("a widget comes at the end of the middle run")]
    [InlineData("a widget is destroyed in the first row as a node comes below the second")]
    [InlineData("a label comes inside the labels' run, then one before it is destroyed")]
    [InlineData("a label with a node below it is switched off, then on, in each font's run")]
    [InlineData("the first of the middle run, with a node below it, is switched off, then on")]
    [InlineData("the second of the middle run is switched off, then on")]
    [InlineData("the first widget is switched off and on every frame")]
    [InlineData("a widget inside the first run takes the other texture, then its own")]
    [InlineData("the last of the first run takes the other texture")]
    [InlineData("a widget inside a run fades out, then in")]
    [InlineData("a widget fades out as the first of the next run is destroyed")]
    [InlineData("a label fades out as a later one takes a longer text")]
    public void Runs_of_two_textures_are_cut_as_a_first_drawing_would_as_widgets_come_go_and_change(string change)
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        // The widths 4 and 8 differ on purpose: Quads identifies a texture by its width, so a quad
        // placed in the wrong run shows up in the comparison.
        var first = new Texture2D(4, 2, TextureFormat.RGBA32);
        var other = new Texture2D(8, 2, TextureFormat.RGBA32);
        var font = TextFont("font");
        var rows = Rows(panel, 2, 60.5f);
        WidgetTexture Add(int row, int depth, Texture2D texture)
        {
            var o = new SceneObject("r" + row + "d" + depth);
            o.Transform.SetParent(rows[row], false);
            o.Transform.LocalPosition = new Vector3(depth * 7.5f, row * 3, 0);
            var w = o.AddComponent<WidgetTexture>();
            w.MainTexture = texture;
            w.Width = 6;
            w.Height = 4;
            w.Depth = depth;
            return w;
        }
        // By depth: both rows' 0 and 1 (first), 2 and 3 (other), 4 and 5 (first), then labels of one font growing longer
        // and of another growing shorter, so that a widget's quads taken for its neighbour's are too few on one side.
        var textures = new[] { first, first, other, other, first, first };
        var widgets = new List<WidgetTexture>();
        for (var d = 0; d < textures.Length; d++)
        {
            // Rows vary fastest, which is the layout that At relies on: the widget of a row and
            // depth is at depth × 2 + row. It is also the draw order, since equal depths follow
            // the hierarchy.
            for (var r = 0; r < 2; r++)
                widgets.Add(Add(r, d, textures[d]));
        }
        var second = TextFont("second");
        var labels = new List<WidgetLabel>();
        var others = new List<WidgetLabel>();
        for (var k = 0; k < 4; k++)
        {
            for (var r = 0; r < 2; r++)
            {
                // The slice length is 1 + 2k + r, so the labels drawn one after another hold 1, 2,
                // 3 and so on up to 8 characters of "Songname". The list index is k × 2 + r, which
                // makes labels[2] "Son".
                labels.Add(Label(rows[r], "label" + r + k, new Vector3(k * 30.5f, -20 - (r * 9), 0), font, 10 + k, "Songname"[..(1 + (2 * k) + r)]));
                // The length 8 − 2k − r runs the other way, from 8 characters down to 1. Depths
                // from 20 up place these after the labels of the first font, in a run of their
                // own.
                others.Add(Label(rows[r], "other" + r + k, new Vector3(k * 30.5f, -50 - (r * 9), 0), second, 20 + k, "Songname"[..(8 - (2 * k) - r)]));
            }
        }
        WidgetTexture At(int row, int depth) => widgets[(depth * 2) + row];
        // The second row's own widget, drawn among the first run again after the first row's of its depth.
        var own = rows[1].Owner.AddComponent<WidgetTexture>();
        own.MainTexture = first;
        own.Width = 5;
        own.Height = 5;
        own.Depth = 5;
        // An object with a node below it switched off takes its widget from the members, as a leaf's does not.
        foreach (var w in new Widget[] { labels[2], others[2], At(0, 2) })
            new SceneObject("below").Transform.SetParent(w.Transform, false);
        host.RunFrames(2);
        EachKeptFrameAsAFirstDrawing(host, panel, rows, frame =>
        {
            switch (change, frame)
            {
                // DestroyNow takes the object away before the frame is drawn, so the widget is
                // missing from the very next read.
                case ("the first of the middle run is destroyed", 1): EngineObject.DestroyNow(At(0, 2).Owner); break;
                case ("the last of the first run is destroyed", 1): EngineObject.DestroyNow(At(1, 1).Owner); break;
                // Frames 0 to 3 remove row 0 and row 1 at depth 2, then row 0 and row 1 at depth
                // 3. After the last of them nothing separates the two runs of the first texture
                // any more.
                case ("the middle run is destroyed one by one", < 4): EngineObject.DestroyNow(At(frame % 2, 2 + (frame / 2)).Owner); break;
                case ("a widget comes at the end of the middle run", 1): Add(1, 3, other); break;
                case ("a widget is destroyed in the first row as a node comes below the second", 1):
                    EngineObject.DestroyNow(At(0, 2).Owner);
                    new SceneObject("late").Transform.SetParent(rows[1], false);
                    break;
                case ("a label comes inside the labels' run, then one before it is destroyed", 1):
                    Label(rows[0], "late", new Vector3(0, -60, 0), font, 11, "Song");
                    // Depth 11 in row 0 places it after that row's own label of depth 11 and
                    // before row 1's, which is inside the run. The label destroyed in frame 3 has
                    // depth 10 and is drawn ahead of it.
                    break;
                case ("a label comes inside the labels' run, then one before it is destroyed", 3): EngineObject.DestroyNow(labels[1].Owner); break;
                case ("the second of the middle run is switched off, then on", 1 or 3): At(1, 2).Owner.SetActive(frame == 3); break;
                case ("a label with a node below it is switched off, then on, in each font's run", 1 or 2): labels[2].Owner.SetActive(frame == 2); break;
                case ("a label with a node below it is switched off, then on, in each font's run", 3 or 5): others[2].Owner.SetActive(frame == 5); break;
                case ("the first of the middle run, with a node below it, is switched off, then on", 1 or 3): At(0, 2).Owner.SetActive(frame == 3); break;
                case ("the first widget is switched off and on every frame", _): At(0, 0).Owner.SetActive(frame % 2 == 1); break;
                case ("a widget inside the first run takes the other texture, then its own", 1 or 3):
                    // The second of the four widgets in the first run changes texture, which cuts
                    // that run in two around it; giving the texture back in frame 3 has to join
                    // the pieces again.
                    At(1, 0).MainTexture = frame == 1 ? other : first;
                    break;
                // This widget borders on the middle run, so with the other texture it leaves the
                // end of one run and becomes the start of the next, while the draw order stays the
                // same.
                case ("the last of the first run takes the other texture", 1): At(1, 1).MainTexture = other; break;
                case ("a widget inside a run fades out, then in", 1 or 3): At(0, 1).Alpha = frame == 1 ? 0f : 1f; break;
                case ("a widget fades out as the first of the next run is destroyed", 1):
                    // At alpha 0 the widget draws no quads but remains in the tree, whereas the
                    // one destroyed beside it is gone altogether. The two losses fall in
                    // neighbouring runs in one frame.
                    At(1, 0).Alpha = 0f;
                    EngineObject.DestroyNow(At(0, 2).Owner);
                    break;
                case ("a widget fades out as the first of the next run is destroyed", 2): At(1, 0).Alpha = 1f; break;
                case ("a label fades out as a later one takes a longer text", 1):
                    labels[1].Alpha = 0f;
                    labels[5].Text = "Songname and more";
                    break;
                case ("a label fades out as a later one takes a longer text", 3): labels[1].Alpha = 1f; break;
            }
        });
    }

    // Runs of equal depths spread over the whole list, a negative depth, and a range too wide to count.
    [Theory]
    [InlineData(new[] { 2, 2, 1, 2, 2, 1, 0, 2, 1, 1, 2, 0, 2, 1 })]
    [InlineData(new[] { 5, -3, 5, 5, 4, 5, -3, 4, 5, 5, 4, 5, 5 })]
    [InlineData(new[] { 1, 4000, 1, -2000, 1, 4000, 1, 1, -2000, 1, 4000, 1 })]
    public void Widgets_are_drawn_by_depth_and_in_hierarchy_order_among_equal_depths_as_they_come_and_go(int[] depths)
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        var texture = new Texture2D(4, 2, TextureFormat.RGBA32);
        var groups = new List<SceneObject>();
        for (var g = 0; g < 3; g++)
        {
            groups.Add(new SceneObject("group" + g));
            groups[g].Transform.SetParent(panel.Transform, false);
        }
        // In hierarchy order: each group's widgets in turn.
        var widgets = new List<Widget>();
        // Group g receives the entries g, g + 3, g + 6 and so on, so the list is in hierarchy
        // order but not in order of the numbers in the names: widgets[1] is "w3".
        for (var g = 0; g < 3; g++)
        {
            for (var i = g; i < depths.Length; i += 3)
            {
                var o = new SceneObject("w" + i);
                o.Transform.SetParent(groups[g].Transform, false);
                o.Transform.LocalPosition = new Vector3(i * 3, 0, 0);
                var w = o.AddComponent<WidgetTexture>();
                w.MainTexture = texture;
                w.Width = 10;
                w.Height = 10;
                w.Depth = depths[i];
                widgets.Add(w);
            }
        }
        // OrderBy is a stable sort, so widgets of equal depth stay in list order, which is
        // hierarchy order. The filter leaves out widgets whose group is switched off, not just
        // those switched off themselves. It is evaluated anew at each call.
        List<string> Expected() => [.. widgets.Where(w => w.IsActiveAndEnabled).OrderBy(w => w.Depth).Select(w => w.Owner.Name)];
        host.RunFrames(2);
        Assert.Equal(Expected(), Drawn(panel));
        // The steps build on one another: a widget hidden in one stays hidden until a later one
        // shows it, so they cannot be reordered without changing what is covered.
        var steps = new Action[]
        {
            () => widgets[1].Owner.SetActive(false),
            () => groups[1].Transform.LocalPosition += new Vector3(3, 0, 0),
            () => widgets[1].Owner.SetActive(true),
            () => widgets[^2].Owner.SetActive(false),
            () => widgets[4].Depth = widgets[^1].Depth,
            () => groups[0].SetActive(false),
            () => groups[0].SetActive(true),
            // Past the depths the last sort found, then within them again, and past them the other way.
            () => widgets[2].Depth = 90,
            () => widgets[2].Owner.SetActive(false),
            () => widgets[2].Owner.SetActive(true),
            () => widgets[2].Depth = -90,
            // One late in the hierarchy, after many of its depth.
            () => widgets[^2].Owner.SetActive(true),
            () => widgets[^2].Owner.SetActive(false),
        };
        foreach (var step in steps)
        {
            step();
            host.RunFrame();
            Assert.Equal(Expected(), Drawn(panel));
        }
    }

    // A panel over no widgets, or over widgets that draw nothing, redraws when told to as one over widgets does.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_panel_drawing_nothing_redraws_each_time_it_is_told_to(bool widgetDrawsNothing)
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        if (widgetDrawsNothing)
        {
            var o = new SceneObject("faded");
            o.Transform.SetParent(panel.Transform, false);
            // At alpha 0 the widget is in the tree and enabled but contributes no quads, which is
            // the second way for a panel to have nothing to draw.
            o.AddComponent<WidgetTexture>().Alpha = 0f;
        }
        host.RunFrames(2);
        for (var i = 0; i < 3; i++)
        {
            var updates = panel.GeometryUpdates;
            panel.SetDirty();
            host.RunFrame();
            // Exactly one more than before. A panel that skipped the redraw because it had nothing
            // to show would stay at the old count, and one that stayed dirty would go on counting.
            Assert.Equal(updates + 1, panel.GeometryUpdates);
        }
        Assert.Empty(panel.DrawnWidgets);
    }

    [Fact]
    public void Changes_below_an_inner_panel_redraw_only_the_inner_one_and_an_unchanged_tree_nothing()
    {
        using var host = new HeadlessHost();
        var rig = new Tree();
        // The panel on the right half takes over w[3] to w[5] and leaves w[0] to w[2] to the outer
        // one, so the two counts can be watched separately.
        var inner = rig.Right.AddComponent<WidgetPanel>();
        host.RunFrames(3);
        var outerUpdates = rig.Panel.GeometryUpdates;
        var innerUpdates = inner.GeometryUpdates;
        host.RunFrames(3);
        // Three idle frames must leave both counts where they were.
        Assert.Equal((outerUpdates, innerUpdates), (rig.Panel.GeometryUpdates, inner.GeometryUpdates));

        rig.Widgets[5].Color = Color.Red;
        // Two changes below the inner panel, a colour and a widget switched off, come before one
        // frame and must cost one rebuild between them.
        rig.Widgets[4].Owner.SetActive(false);
        host.RunFrame();
        Assert.Equal(outerUpdates, rig.Panel.GeometryUpdates);
        Assert.Equal(innerUpdates + 1, inner.GeometryUpdates);

        // The same placement set again is no change; a new one is.
        rig.Left.Transform.LocalPosition = rig.Left.Transform.LocalPosition;
        host.RunFrame();
        Assert.Equal(outerUpdates, rig.Panel.GeometryUpdates);
        rig.Left.Transform.LocalPosition += new Vector3(3, 0, 0);
        host.RunFrame();
        Assert.Equal(outerUpdates + 1, rig.Panel.GeometryUpdates);
    }

    [Fact]
    public void A_panel_over_objects_made_in_another_world_sees_them_move()
    {
        using var first = new HeadlessHost();
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        // The first world alone sees these 300 moves. The second is created afterwards, so a
        // change count held per world would stand far apart in the two when the sprite joins the
        // panel.
        for (var i = 0; i < 300; i++)
            panel.Transform.LocalPosition = new Vector3(i, 0, 0);
        // From here on new objects belong to the second world, so the sprite below is made there
        // although it hangs from a panel of the first.
        using var second = new HeadlessHost();
        var o = new SceneObject("sprite");
        o.Transform.SetParent(panel.Transform, false);
        o.AddComponent<WidgetTexture>().MainTexture = new Texture2D(2, 2, TextureFormat.RGBA32);
        first.RunFrames(2);
        // The move comes after the panel has drawn the sprite at its old place, and the single
        // frame that follows has to show the new one.
        o.Transform.LocalPosition = new Vector3(40, 0, 0);
        first.RunFrame();

        // The copy is made in the current world, the second one.
        var fresh = SceneObject.Instantiate(panel.Owner).GetComponent<WidgetPanel>()!;
        // The copy lives in the second world, so it is that host's frame that draws it; running
        // the first would leave it without quads.
        second.RunFrame();
        // Two empty lists would be equal, so this makes sure that something was drawn at all.
        Assert.NotEmpty(Quads(fresh));
        Assert.Equal(Quads(fresh), Quads(panel));
    }

    /// <summary>
    /// Performs one named change. Frames are run inside a case where an intermediate state has to
    /// be drawn first, and the last step is left for the caller to draw. A case without inner
    /// frames presents its steps to the panel as a single change.
    /// </summary>
    private static void Apply(HeadlessHost host, Tree rig, string change)
    {
        var w = rig.Widgets;
        switch (change)
        {
            case "move a node above widgets":
                rig.Left.Transform.LocalPosition += new Vector3(7, -3, 0);
                break;
            case "hide a widget while the others move, then show it":
                // The widgets drawn after it take their kept quads to their new places, moved as their nodes are.
                for (var i = 0; i < 4; i++)
                {
                    // The widget is hidden in the first pass and shown in the third. Passes two
                    // and four just move the halves, each by its own offset, with the widget
                    // absent and then present.
                    if (i == 0 || i == 2)
                        w[1].Owner.SetActive(i == 2);
                    rig.Left.Transform.LocalPosition += new Vector3(1.37f, -0.5f, 0);
                    rig.Right.Transform.LocalPosition += new Vector3(-2.11f, 0.25f, 0);
                    host.RunFrame();
                }
                break;
            case "move a node above widgets frame after frame":
                for (var i = 0; i < 4; i++)
                {
                    // Four steps add up to 1.48 along x and 844.36 along z. Moving kept vertices
                    // again and again must end at the same positions as placing them once, or the
                    // printed coordinates would differ.
                    rig.Left.Transform.LocalPosition += new Vector3(0.37f, 0, 211.09f);
                    host.RunFrame();
                }
                break;
            case "turn a node above widgets, then move it":
                rig.Right.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
                // The turned half is drawn once before it moves, so the later move has to be
                // applied to geometry that was kept in its turned state.
                host.RunFrame();
                rig.Right.Transform.LocalPosition += new Vector3(-13.5f, 2.25f, 0);
                break;
            case "turn a node above hidden widgets, then show them":
                rig.Right.Transform.LocalPosition += new Vector3(3, 0, 0);
                host.RunFrame();
                rig.Right.SetActive(false);
                host.RunFrame();
                // Turned while switched off, with a frame run before it is shown, so the quads
                // kept from before the hiding have the wrong orientation when the half returns.
                rig.Right.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.4f);
                host.RunFrame();
                rig.Right.SetActive(true);
                break;
            case "turn the node between a moved node and its widget":
                rig.Left.Transform.LocalPosition += new Vector3(2, 1, 0);
                host.RunFrame();
                // The parent of w[2] is the extra node between it and the left half. Turning it in
                // the same frame as the half moves means that shifting the kept quads by the
                // half's movement would not be enough for this widget.
                w[2].Transform.Parent!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.25f);
                rig.Left.Transform.LocalPosition += new Vector3(-6, 4, 0);
                break;
            case "turn and scale a node above widgets":
                rig.Right.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
                rig.Right.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1f);
                break;
            case "move a widget under a node that never moved":
                w[1].Transform.LocalPosition += new Vector3(0, 11, 0);
                break;
            case "move a widget to the other half of the tree":
                w[1].Transform.SetParent(rig.Right.Transform, false);
                break;
            case "hide a subtree and show it again":
                // Off and on again with no frame in between, so the panel sees the left half as it
                // was, while the right half has moved.
                rig.Left.SetActive(false);
                rig.Right.Transform.LocalPosition += new Vector3(1, 0, 0);
                rig.Left.SetActive(true);
                break;
            case "recolour a hidden widget, then show it":
                rig.Left.SetActive(false);
                host.RunFrame();
                // The colour changes while the half above is off and a frame passes before it is
                // shown, so the change must not be lost for lack of a drawing in between.
                w[1].Color = Color.Green;
                host.RunFrame();
                rig.Left.SetActive(true);
                break;
            case "hide a node below a hidden one, then show the upper one":
                rig.Left.SetActive(false);
                host.RunFrame();
                // The widget's own object is switched off under a half that is already off.
                // Showing the half must bring back its other two widgets but not this one.
                w[0].Owner.SetActive(false);
                host.RunFrame();
                rig.Left.SetActive(true);
                break;
            // Depths 3 and 5 change places. The draw order goes from w3, w1, w2, w0, w5, w4 to w3,
            // w1, w2, w4, w5, w0.
            case "swap two depths":
                (w[0].Depth, w[4].Depth) = (w[4].Depth, w[0].Depth);
                break;
            case "disable a widget":
                w[2].Enabled = false;
                break;
            case "recolour a widget":
                w[3].Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
                break;
            case "set a texture's UV rectangle":
                ((WidgetTexture)w[3]).UvRect = new Rect(0.25f, 0f, 0.5f, 1f);
                break;
            case "draw a texture through a material":
                var drawn = (WidgetTexture)w[1];
                drawn.MainTexture = null;
                // Draws a frame in which the widget has neither texture nor material, so that the
                // material then has to bring it back.
                host.RunFrame();
                drawn.Material = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { MainTexture = new Texture2D(8, 8, TextureFormat.RGBA32) };
                break;
            case "add a widget":
                rig.Sprite(rig.Left.Transform, "late", new Vector3(-5, -40, 0), 1);
                break;
            case "add widgets past the panel's first buffers":
                // Twenty widgets join the rig's six, spread over both halves and over the depths 0
                // to 5, so they fall among the existing ones in draw order and not simply at the
                // end.
                for (var i = 0; i < 20; i++)
                    rig.Sprite(i % 2 == 0 ? rig.Left.Transform : rig.Right.Transform, "more" + i, new Vector3(i * 3, 50, 0), i % 6);
                break;
            case "destroy a widget":
                EngineObject.Destroy(w[4].Owner);
                break;
            case "give a widget's object a second widget, then destroy the first":
                var second = w[1].Owner.AddComponent<WidgetTexture>();
                second.MainTexture = ((WidgetTexture)w[1]).MainTexture;
                second.Width = 7;
                second.Height = 9;
                second.Depth = 4;
                host.RunFrame();
                // Drawn compares names, and both widgets sit on one object, so the second is
                // looked for by reference before the first is destroyed.
                Assert.Contains(second, rig.Panel.DrawnWidgets);
                EngineObject.Destroy(w[1]);
                break;
            case "reorder siblings":
                w[0].Transform.SiblingIndex = 5;
                break;
            case "turn a node into a panel of its own":
                rig.Right.AddComponent<WidgetPanel>();
                break;
            case "add a node that draws nothing":
                // The tree is read again and found to draw the same: nothing is rebuilt, the drawn list stands.
                var before = (rig.Panel.GeometryUpdates, Drawn(rig.Panel));
                new SceneObject("bare").Transform.SetParent(rig.Left.Transform, false);
                host.RunFrame();
                Assert.Equal(before.GeometryUpdates, rig.Panel.GeometryUpdates);
                Assert.Equal(before.Item2, Drawn(rig.Panel));
                break;
            case "remove the inner panel":
                var inner = rig.Right.AddComponent<WidgetPanel>();
                // With this frame the inner panel takes and draws the right half. Destroying it
                // afterwards must hand those widgets back to the outer panel.
                host.RunFrame();
                EngineObject.Destroy(inner);
                break;
        }
    }

    // Every quad the active draw objects show, in draw order: texture and shader, then the corners' positions, texture
    // coordinates and colours as the indices take them. A panel may split a run into two draw objects where a first
    // drawing has one; each one's bounds are its vertices' extents.
    private static List<string> Quads(WidgetPanel panel)
    {
        var all = new List<string>();
        var t = panel.Transform;
        var batches = new List<(MeshRenderer Renderer, Mesh Mesh)>();
        // The panel's draw objects are its direct children that carry a mesh. Widget nodes under
        // the same parent have none and are passed over, as are draw objects that are switched
        // off.
        for (var i = 0; i < t.ChildCount; i++)
        {
            var o = t.GetChild(i).Owner;
            if (o.ActiveSelf && o.GetComponent<MeshFilter>() is { SharedMesh: { } mesh })
                batches.Add((o.GetComponent<MeshRenderer>()!, mesh));
        }
        // The render queue gives the order in which the draw objects are drawn. The order of the
        // resulting list is part of the comparison, so the same quads in another order count as a
        // difference.
        foreach (var (renderer, mesh) in batches.OrderBy(b => b.Renderer.SharedMaterial!.RenderQueue))
        {
            var material = renderer.SharedMaterial!;
            var vs = mesh.VertexData;
            // An empty mesh has no first vertex to start the extents from, so it is left out of
            // the bounds check.
            if (vs.Length > 0)
            {
                var low = vs[0];
                var high = vs[0];
                foreach (var v in vs)
                {
                    low = Vector3.Min(low, v);
                    high = Vector3.Max(high, v);
                }
                Assert.Equal(Bounds.FromMinMax(low, high), mesh.Bounds);
            }
            var indices = mesh.TriangleData.ToArray();
            // Six indices make one quad. Its four corners are read from places 0, 1, 2 and 4: for
            // indices 0, 1, 2, 2, 3, 0 these are the vertices 0, 1, 2 and 3. A different winding
            // pattern would need other places here.
            for (var k = 0; k < indices.Length; k += 6)
            {
                var quad = "quad " + material.MainTexture!.Width + " " + material.Shader.Name;
                foreach (var at in new[] { indices[k], indices[k + 1], indices[k + 2], indices[k + 4] })
                    quad += " | " + mesh.VertexData[at] + " " + mesh.UvData[at] + " " + mesh.ColorData[at];
                // Indices are written relative to the quad's first one, so 8, 9, 10, 10, 11, 8
                // reads as 0, 1, 2, 2, 3, 0. Where a quad lies in the buffer may differ between
                // two panels, but its winding may not.
                all.Add(quad + " / " + string.Join(",", indices.Skip(k).Take(6).Select(i => i - indices[k])));
            }
        }
        return all;
    }

    /// <summary>
    /// Creates empty rows side by side under the panel, row r at x = r × apart: with three rows
    /// 130.5 apart they stand at 0, 130.5 and 261.
    /// </summary>
    private static List<Transform> Rows(WidgetPanel panel, int count, float apart)
    {
        var rows = new List<Transform>();
        for (var r = 0; r < count; r++)
        {
            var row = new SceneObject("row" + r);
            row.Transform.SetParent(panel.Transform, false);
            row.Transform.LocalPosition = new Vector3(r * apart, 0, 0);
            rows.Add(row.Transform);
        }
        return rows;
    }

    // Six frames, the rows moved in each but the fifth, with the frame's change made before it is drawn: after each,
    // the panel holds the quads a copy drawing for the first time holds.
    private static void EachFrameAsAFirstDrawing(HeadlessHost host, WidgetPanel panel, List<Transform> rows, Action<int> change)
    {
        for (var frame = 0; frame < 6; frame++)
        {
            // One frame at rest: a widget changed then is placed where its rows stopped.
            for (var r = 0; r < rows.Count && frame != 4; r++)
                rows[r].LocalPosition += new Vector3(-7.3f, 0, r * 0.61f);
            // The change runs after the move and before the frame, so both reach the panel in one
            // read. The rows moved by different depths, 0.61 more for each row, so one offset
            // cannot fit them all.
            change(frame);
            host.RunFrame();
            AssertAsAFirstDrawing(host, panel);
        }
    }

    // As above, but each change is drawn the frame after one drawn from the looks the widgets keep: a first drawing made
    // elsewhere fills batches of its own, which has every panel ask its widgets again at its next rebuild.
    private static void EachKeptFrameAsAFirstDrawing(HeadlessHost host, WidgetPanel panel, List<Transform> rows, Action<int> change)
    {
        for (var frame = 0; frame < 6; frame++)
        {
            foreach (var row in rows)
                row.LocalPosition += new Vector3(-3.1f, 0, 0);
            // This frame follows the copy made in the previous round. It lets the panel ask its
            // widgets and keep their looks again, so that the change below meets kept looks and
            // not fresh ones.
            host.RunFrame();
            for (var r = 0; r < rows.Count && frame != 4; r++)
                rows[r].LocalPosition += new Vector3(-7.3f, 0, r * 0.61f);
            change(frame);
            host.RunFrame();
            AssertAsAFirstDrawing(host, panel);
        }
    }

    // The panel holds what a copy of its tree holds once the copy has drawn for the first time.
    private static void AssertAsAFirstDrawing(HeadlessHost host, WidgetPanel panel)
    {
        // Read first, as the next frame belongs to the copy.
        var kept = Quads(panel);
        var fresh = SceneObject.Instantiate(panel.Owner);
        host.RunFrame();
        Assert.Equal(Quads(fresh.GetComponent<WidgetPanel>()!), kept);
        // Removed at once so that the copy does not go on drawing beside the panel in later
        // frames.
        EngineObject.DestroyNow(fresh);
    }

        /// <summary>
        /// Names in draw order, not the widgets themselves: a copy's widgets are other objects, but
        /// their names are the same, which makes the two lists comparable.
        /// </summary>
        private static List<string> Drawn(WidgetPanel panel) => [.. panel.DrawnWidgets.Select(w => w.Owner.Name)];

    // An atlas of these sprites on a 16 × 16 texture.
    private static WidgetAtlas Atlas(params WidgetAtlasSprite[] sprites)
    {
        var atlas = new SceneObject("atlas").AddComponent<WidgetAtlas>();
        // Every call makes its own material and texture, so a test may alter one atlas without
        // touching another.
        atlas.SpriteMaterial = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { MainTexture = new Texture2D(16, 16, TextureFormat.RGBA32) };
        foreach (var s in sprites)
            atlas.Sprites.Add(s);
        return atlas;
    }

    // Three plain covers and a sliced frame.
    private static WidgetAtlas CoverAtlas() => Atlas(
        new WidgetAtlasSprite { Name = "cover", Outer = new Rect(0, 0, 8, 8), Inner = new Rect(0, 0, 8, 8) },
        new WidgetAtlasSprite { Name = "other", Outer = new Rect(8, 4, 8, 4), Inner = new Rect(8, 4, 8, 4) },
        new WidgetAtlasSprite { Name = "third", Outer = new Rect(8, 12, 4, 4), Inner = new Rect(8, 12, 4, 4) },
        new WidgetAtlasSprite { Name = "framed", Outer = new Rect(0, 8, 8, 8), Inner = new Rect(2, 10, 4, 4) });

    private static WidgetFont TextFont(string name)
    {
        var font = new SceneObject(name).AddComponent<WidgetFont>();
        font.DynamicFont = Font.FromBytes("test", TestImages.FontBytes());
        return font;
    }

    /// <summary>
    /// Creates a sprite widget on an object of its own. The position is set after parenting and is
    /// local, so it counts from the row or half given as parent.
    /// </summary>
    private static WidgetSprite Sprite(Transform parent, string name, Vector3 at, WidgetAtlas atlas, string sprite, int width, int height, int depth)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        var w = o.AddComponent<WidgetSprite>();
        w.Atlas = atlas;
        w.SpriteName = sprite;
        w.Width = width;
        w.Height = height;
        w.Depth = depth;
        return w;
    }

    /// <summary>
    /// Creates a label in a box of 120 by 30 at font size 18. The text is assigned last, when font
    /// and size are already in place.
    /// </summary>
    private static WidgetLabel Label(Transform parent, string name, Vector3 at, WidgetFont font, int depth, string text)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        var label = o.AddComponent<WidgetLabel>();
        label.Font = font;
        label.FontSize = 18;
        label.Width = 120;
        label.Height = 30;
        label.Depth = depth;
        label.Text = text;
        return label;
    }

    /// <summary>A panel over two halves of widgets, with depths out of hierarchy order.</summary>
    private sealed class Tree
    {
        /// <summary>
        /// One texture for all widgets of the rig, so that neighbours in draw order differ in depth
        /// and place but not in texture.
        /// </summary>
        private readonly Texture2D texture = new(4, 2, TextureFormat.RGBA32);

        public Tree()
        {
            Panel = new SceneObject("panel").AddComponent<WidgetPanel>();
            Left = Node(Panel.Transform, "left", new Vector3(-100, 0, 0));
            Right = Node(Panel.Transform, "right", new Vector3(100, 20, 0));
            // Indexed by widget. Sorted by depth the widgets are drawn as w3, w1, w2, w0, w5, w4,
            // so the draw order goes back and forth between the two halves and differs from the
            // hierarchy.
            var depths = new[] { 3, 1, 2, 0, 5, 4 };
            for (var i = 0; i < depths.Length; i++)
            {
                var half = i < 3 ? Left : Right;
                // The third widget of each half, w2 and w5, gets a node of its own in between. For
                // w2 the offsets add up to x = -100 + 5 + 20 = -75 and y = 0 + 5 - 14 = -9 below
                // the panel.
                var parent = i % 3 == 2 ? Node(half.Transform, "deep" + i, new Vector3(5, 5, 0)).Transform : half.Transform;
                Widgets.Add(Sprite(parent, "w" + i, new Vector3(i * 10, i * -7, 0), depths[i]));
            }
        }

        public WidgetPanel Panel { get; }

        public SceneObject Left { get; }

        public SceneObject Right { get; }

        /// <summary>
        /// Holds the six widgets made by the constructor, at the index in their names. Those that a
        /// test adds later through Sprite are not entered here.
        /// </summary>
        public List<Widget> Widgets { get; } = [];

        public Widget Sprite(Transform parent, string name, Vector3 at, int depth)
        {
            var o = Node(parent, name, at);
            var w = o.AddComponent<WidgetTexture>();
            w.MainTexture = texture;
            // The width follows the depth given at creation, from 20 to 25 in the rig, so widgets
            // of different depth have quads of different size and a mix-up between them shows.
            w.Width = 20 + depth;
            w.Height = 10;
            w.Depth = depth;
            return w;
        }

        private static SceneObject Node(Transform parent, string name, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent, false);
            o.Transform.LocalPosition = at;
            return o;
        }
    }
}
