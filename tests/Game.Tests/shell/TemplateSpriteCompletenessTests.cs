using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.shell;

/// <summary>
/// Every template the game registers, built with the template atlases the package installs: each sprite widget
/// that names a sprite finds it in the atlas it was given. The atlases and the templates dressed with them are
/// taken away again: the scene rigs draw without them.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class TemplateSpriteCompletenessTests : IDisposable
{
    private readonly LanguageFontsRig rig = new();
    private List<string> put = [];

    public void Dispose()
    {
        try
        {
            GameContent.RemoveTemplates(put);
            // Registered again unbuilt, so the next load builds them without the atlases.
            foreach (var path in Kvw.Engine.Resources.RegisteredPaths())
                Kvw.Engine.Resources.Unregister(path);
            TextCompletenessTests.RegisterAll();
        }
        finally
        {
            rig.Dispose();
        }
    }

    [Fact]
    public void Every_sprite_a_template_names_is_in_its_atlas()
    {
        put = GameContent.PutTemplatesAndTexts();
        GameContent.Switcher();
        Assert.NotNull(BuiltinAtlas.Widget());
        var missing = new List<string>();
        var named = 0;
        foreach (var (path, root) in TextCompletenessTests.Templates())
        {
            foreach (var sprite in root.GetComponentsInChildren<WidgetSprite>(true))
            {
                if (sprite.Atlas == null || string.IsNullOrEmpty(sprite.SpriteName))
                    continue;
                named++;
                if (sprite.Atlas.GetSprite(sprite.SpriteName) == null)
                    missing.Add(path + ": " + TextCompletenessTests.PathOf(sprite.Transform) + " \"" + sprite.SpriteName + "\" in " + sprite.Atlas.Name);
            }
            foreach (var sprite in root.GetComponentsInChildren<Lumo2UISprite>(true))
            {
                if (sprite.atlas == null || string.IsNullOrEmpty(sprite.spriteName))
                    continue;
                named++;
                if (sprite.atlas.GetSprite(sprite.spriteName) == null)
                    missing.Add(path + ": " + TextCompletenessTests.PathOf(sprite.Transform) + " \"" + sprite.spriteName + "\" in " + sprite.atlas.Name);
            }
        }
        // The templates were dressed: a package without its atlases would leave nothing to check.
        Assert.True(named > 0, "no template sprite names a sprite of an atlas");
        Assert.True(missing.Count == 0, "not in their atlas:\n" + string.Join("\n", missing.Distinct()));
    }
}
