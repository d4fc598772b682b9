using Kvw.Engine;
using Kvw.Shell;

namespace Kvw.Game.Tests.shell;

[Collection(ShellCollection.Name)]
public class SceneWidgetMessageTests
{
    private sealed class Inbox(int id) : Scene(id)
    {
        public List<(int What, object? Data)> Messages { get; } = [];

        public override bool OnOpen(object?[]? param) => true;

        public override void OnClose()
        {
        }

        public override bool OnMessage(int what, object? data)
        {
            Messages.Add((what, data));
            return true;
        }
    }

    [Fact]
    public void A_checkbox_tells_the_current_scene_its_state_with_its_object()
    {
        using var rig = new ShellRig();
        var box = new SceneObject("box");
        box.AddComponent<SceneCheck>();
        box.SendMessage("OnSceneChkActivate", true);

        var scene = new Inbox(3);
        SceneManager.Open([scene], 3, null);
        rig.Frame();
        box.SendMessage("OnSceneChkActivate", true);
        box.SendMessage("OnSceneChkActivate", false);
        Assert.Equal([(1000200, (object?)box), (1000201, box)], scene.Messages);
    }
}
