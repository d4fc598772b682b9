using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.files.patch;

namespace Kvw.Game.Tests.shell;

/// <summary>A message box opens over any scene or popup: its panel draws above every other template's.</summary>
[Collection(nameof(PathHelperCollection))]
public sealed class MessageBoxDepthTests : IDisposable
{
    private readonly LanguageFontsRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Every_message_box_draws_above_every_panel_of_the_other_templates()
    {
        var templates = TextCompletenessTests.Templates();
        var boxes = templates.Where(t => IsBox(t.Root)).Select(t => t.Path).ToList();
        Assert.Contains(NewCommonPopup.MoldPath, boxes);
        Assert.Contains(BigCommonPopup.MoldPath, boxes);
        var deepest = templates.Where(t => !boxes.Contains(t.Path))
            .SelectMany(t => t.Root.GetComponentsInChildren<WidgetPanel>(true).Select(p => (t.Path, p.Owner.Name, p.Depth)))
            .MaxBy(p => p.Depth);
        // A song page's carousel lies above its page; a shop's package popup above its scene.
        Assert.True(deepest.Depth >= 100, "the templates' panels lie no deeper than " + deepest.Depth);
        foreach (var path in boxes)
        {
            var root = templates.Single(t => t.Path == path).Root;
            var panel = root.GetComponent<WidgetPanel>();
            Assert.True(panel != null, path + " has no panel of its own: it draws in whatever panel it opens under");
            Assert.True(panel.Depth > deepest.Depth, $"{path} draws at depth {panel.Depth}, under {deepest.Path}'s {deepest.Name} at {deepest.Depth}");
            Assert.All(root.GetComponentsInChildren<WidgetPanel>(true), p => Assert.Same(panel, p));
        }
    }

    // A template laid out as a message box: its root is one of the box kinds.
    private static bool IsBox(SceneObject root) =>
        root.GetComponents<Component>().Any(c =>
        {
            for (var t = c.GetType(); t != null; t = t.BaseType)
            {
                if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(CommonMessageBox<>))
                    return true;
            }
            return false;
        });
}
