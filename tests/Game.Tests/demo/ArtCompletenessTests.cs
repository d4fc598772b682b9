/*
 * Checks that the sprite names the game uses exist in the atlases of the demo folder.
 * TemplateNames and DownloadableNames produce the names, partly by driving the views and partly by
 * reading their tables, and the tests look each one up in an atlas loaded through Open. Misses are
 * gathered in a list and asserted once at the end, so a single run reports them together instead
 * of stopping at the first. The last test writes the atlases again under the demo's own root and
 * compares bytes, and that extra output goes away when the fixture deletes its folder.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Menus;
using Kvw.Play;
using Kvw.Uikit;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.demo;

/// <summary>
/// Every sprite name the game sets on a template's or view's widget, or binds through a downloadable atlas,
/// is in the atlas the content tool made for it; a miss names the template or view, the widget and the sprite.
/// </summary>
public sealed class ArtCompletenessTests(DemoFolder demo) : IClassFixture<DemoFolder>
{
    [Fact]
    public void Every_sprite_a_template_or_its_view_names_is_in_the_common_atlas()
    {
        // The type argument and the register action must belong to the same toolkit: WidgetAtlas
        // goes with RegisterWidgetAtlas, Lumo2UIAtlas with Register.
        var atlas = Open<WidgetAtlas>("assets/r/" + BuiltinAtlas.Common + BuiltinAtlas.Extension, Lumo2UIAtlasBundleEntry.RegisterWidgetAtlas);
        var missing = new List<string>();
        foreach (var (owner, widget, sprite) in TemplateNames())
        {
            if (atlas.GetSprite(sprite) == null)
                missing.Add(owner + " " + widget + " \"" + sprite + "\"");
        }
        Assert.True(missing.Count == 0, "not in " + BuiltinAtlas.Common + ": " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_face_the_older_message_box_names_is_in_its_atlas()
    {
        var atlas = Open<Lumo2UIAtlas>("assets/r/" + BuiltinAtlas.Popup + BuiltinAtlas.Extension, Lumo2UIAtlasBundleEntry.Register);
        var missing = BuiltinAtlas.PopupSprites.Where(s => atlas.GetSprite(s) == null).ToList();
        Assert.True(missing.Count == 0, "not in " + BuiltinAtlas.Popup + ": " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_downloadable_sprite_the_game_binds_is_in_the_atlas_its_name_picks()
    {
        var missing = new List<string>();
        foreach (var (owner, sprite, atlasName) in DownloadableNames())
        {
            // An atlas name that came back null still ends as a reported miss: it joins as an
            // empty string, and File.Exists then turns the lookup down before the name is used
            // further.
            var file = demo.File("patch/r/" + atlasName + ".marl3d");
            // The atlas name's prefix decides which toolkit's component to ask for. Both branches
            // reduce to the found sprite's name, so null covers a missing file and a missing
            // sprite alike. A file that holds no atlas of the expected kind fails at once inside
            // Open instead.
            var found = !File.Exists(file) ? null
                : atlasName.StartsWith(UI3DlcSprite.AtlasPrefix, StringComparison.Ordinal)
                    ? Open<WidgetAtlas>(file, Lumo2UIAtlasBundleEntry.RegisterWidgetAtlas).GetSprite(sprite)?.Name
                    : Open<Lumo2UIAtlas>(file, Lumo2UIAtlasBundleEntry.Register).GetSprite(sprite)?.name;
            if (found == null)
                missing.Add(owner + " \"" + sprite + "\" in " + atlasName);
        }
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
    }

    [Fact]
    public void The_atlases_the_demo_holds_are_made_again_byte_for_byte()
    {
        var again = Path.Combine(demo.Root, "again");
        // The "r" folder is created before the call because its full path is passed in.
        Kvw.Demo.Art.ArtPackage.Write(Directory.CreateDirectory(Path.Combine(again, "r")).FullName, Path.Combine(again, "patch"));
        // Each pair holds a folder under "again" and the demo folder it is compared with; the two
        // differ only for the built-in atlases, "r" against "assets/r".
        foreach (var (made, kept) in new[] { ("r", "assets/r"), ("patch/r", "patch/r") })
        {
            // Directory listings come in no promised order, so both sides are sorted ordinally.
            // The fresh side lists all its files while the demo side is filtered by the atlas
            // extension, so other files beside the demo's atlases do no harm, but a fresh file of
            // another kind would break the match.
            var files = Directory.GetFiles(Path.Combine(again, made)).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(files, Directory.GetFiles(demo.File(kept), "*" + BuiltinAtlas.Extension).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            foreach (var file in files)
                Assert.True(File.ReadAllBytes(Path.Combine(again, made, file!)).AsSpan().SequenceEqual(File.ReadAllBytes(demo.File(kept + "/" + file))), file + " differs");
        }
    }

    // What the views set, driven through the views where they keep their names to themselves.
    private static IEnumerable<(string Owner, string Widget, string Sprite)> TemplateNames()
    {
        foreach (var name in BuiltinAtlas.TemplateSprites)
            yield return ("templates", "dressed sprite", name);
        // The two views write sprite names into their widgets, so each gets real widgets to write
        // to. The instances are reused through the loops; this works because each yield takes the
        // name string before the next apply call replaces it.
        var grade = new SelectPatternGradeRecord { Background = Sprite(), Grade = Sprite() };
        var start = new StartGameButtonView { Icon = Sprite(), Glow = Sprite() };
        foreach (var d in Enum.GetValues<SelectPatternPage.Difficulty>())
        {
            start.ApplyStartGameButton(SelectPatternPage.BM.Play, d);
            yield return ("StartGameButtonView", "Icon", start.Icon.SpriteName);
            yield return ("StartGameButtonView", "Glow", start.Glow.SpriteName);
            // Without a record only the background is read; the grade sprite is checked just for
            // the calls below that pass true.
            grade.ApplyGradeRecord(false, d, -1, 0f, 0);
            yield return ("SelectPatternGradeRecord", "Background", grade.Background.SpriteName);
            // The bound is inclusive, so the S grade itself is tried, for each difficulty.
            for (var g = 0; g <= (int)ClassTable.Value.S; g++)
            {
                grade.ApplyGradeRecord(true, d, g, 90f, 1000);
                yield return ("SelectPatternGradeRecord", "Background", grade.Background.SpriteName);
                yield return ("SelectPatternGradeRecord", "Grade", grade.Grade.SpriteName);
            }
        }
        foreach (var name in SelectEffectorView.STR_EFF_FADE_SPRITES.Concat(SelectEffectorView.STR_EFF_TIMELINE_SPRITES).Concat(SelectEffectorView.STR_EFF_BLINK_SPRITES))
            yield return ("SelectEffectorView", "effector icon", name);
        // The name lists read below are instance members, so a bare view without a scene object is
        // enough to reach them.
        var result = new Result2ClearPageView();
        foreach (var name in result.lineSpriteNames)
            yield return ("Result2ClearPageView", "Line", name);
        foreach (var name in result.signatureSpriteNames)
            yield return ("Result2ClearPageView", "Signature", name);
        foreach (var name in result.STR_EFF_FADE_SPRITES.Concat(result.STR_EFF_TIMELINE_SPRITES).Concat(result.STR_EFF_BLINK_SPRITES))
            yield return ("Result2ClearPageView", "effect icon", name);
        foreach (var name in Result2ClearPage.BonusSprites)
            yield return ("Result2ClearPageView", "BonusIcon", name);
        // Both ends count, giving 121 levels. Levels that share an icon yield the same name again,
        // so one absent icon can appear several times in the failure message.
        for (var level = 0; level <= 120; level++)
            yield return ("level icons", "LevelIcon", TopFrameView.GetLevelIconSpriteName(level));
        foreach (var name in ClearRecordView.rankSprites)
            yield return ("ClearRecordView", "Rank", name);
        yield return ("PlaySongSlotView", "New", PlaySongSlotView.NewSprite);
        foreach (var name in new[] { TopFrameView.defaultCharacterSpriteName, TopFrameView.defaultAddOnSpriteName, TopFrameView.defaultNoteSpriteName, TopFrameView.defaultSkinSpriteName })
            yield return ("TopFrameView", "default icon", name);
    }

    // Names the binders look up, with the atlas the downloadable-sprite rule picks for each.
    private IEnumerable<(string Owner, string Sprite, string Atlas)> DownloadableNames()
    {
        // The record names are all sought in one atlas, the one picked for the default note skin.
        foreach (var (name, _) in KVBNoteSkin.Records())
            yield return ("the play field", name, IngameScene.NoteSkinAtlasName(IngameScene.DefaultNoteSkinSprite));
        // Each image is yielded twice, once per toolkit's naming rule, so an item needs its sprite
        // in both atlases to pass.
        foreach (var image in ItemImages())
        {
            yield return ("item " + image, image, UIDlcSprite.SpriteNameToAtlasName(image)!);
            yield return ("item " + image, image, UI3DlcSprite.SpriteNameToAtlasName(image)!);
        }
        // The third main category is only a stem that takes a level number, 1 up to QuestLevels;
        // the first two are used as they stand, hence Take(2) below.
        var levels = Enumerable.Range(1, Kvw.Demo.Art.DlcAtlases.QuestLevels).Select(l => QuestExtension.mainIconCategory[2] + l);
        foreach (var name in QuestExtension.mainIconCategory.Take(2).Concat(levels).Concat(QuestExtension.subIconCategory))
            yield return ("QuestPreView", name, UI3DlcSprite.SpriteNameToAtlasName(name)!);
        foreach (var name in MyPage2SceneView.STR_POINT_TITLE_TABLET.Concat(MyPage2SceneView.STR_POINT_TITLE_PHONE))
            yield return ("MyPage2SceneView", name, UI3DlcSprite.SpriteNameToAtlasName(name)!);
        foreach (var name in AchievementSlotView.STR_TIER)
            yield return ("AchievementSlotView", name, UI3DlcSprite.SpriteNameToAtlasName(name)!);
        // A status-bar skin item's atlas is named after its image; the top frame shows one sprite of it.
        foreach (var (image, type) in ItemRows())
        {
            // The atlas name is the prefix plus whatever follows the image's first underscore:
            // "a_b_c" gives "b_c". Without an underscore IndexOf returns -1, the slice starts at 0
            // and the whole image name is kept.
            if (type == "K")
                yield return ("TopFrameView skin of " + image, TopFrameView.SkinSpriteName, UI3DlcSprite.AtlasPrefix + image[(image.IndexOf('_') + 1)..]);
        }
    }

    /// <summary>
    /// Rows of type "S" are left out, and the default note skin is added whether or not the table
    /// lists it. Distinct keeps an image shared by several rows from being checked repeatedly.
    /// </summary>
    private IEnumerable<string> ItemImages() =>
        ItemRows().Where(r => r.Type != "S").Select(r => r.Image).Append(IngameScene.DefaultNoteSkinSprite).Distinct();

    // The item table the demo seeds: image name and type of each row.
    private IEnumerable<(string Image, string Type)> ItemRows()
    {
        var lines = File.ReadAllLines(demo.File("data/table/us/product_item.csv"));
        // Columns are found by header name, so their order in the table may change. The split
        // knows nothing of quoting, so the cells up to the two columns read must hold no commas of
        // their own.
        var header = lines[0].Split(',');
        int image = Array.IndexOf(header, "img_url_1"), type = Array.IndexOf(header, "item_type");
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            var cells = line.Split(',');
            yield return (cells[image], cells[type]);
        }
    }

    /// <summary>
    /// Registers the component type, loads the bundle and returns the first T found on its scene
    /// objects. A relative path is taken from the demo folder, a rooted one as given. Registration
    /// comes before loading, so keep that order. A bundle without a T fails the test here with its
    /// path, so callers never receive null.
    /// </summary>
    private T Open<T>(string path, Action register)
        where T : Component
    {
        register();
        var bundle = AssetBundle.LoadFromFile(Path.IsPathRooted(path) ? path : demo.File(path));
        var atlas = bundle.LoadAllAssets().OfType<SceneObject>().Select(o => o.GetComponent<T>()).FirstOrDefault(a => a != null);
        Assert.True(atlas != null, path + " holds no atlas");
        return atlas!;
    }

    /// <summary>
    /// The widget is made through AddComponent so that it has a scene object of its own, as a
    /// component in a scene would.
    /// </summary>
    private static WidgetSprite Sprite() => new SceneObject("sprite").AddComponent<WidgetSprite>();
}
