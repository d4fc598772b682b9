/*
 * Checks that the SceneCheck and SceneInput components pass widget events on to the current scene
 * as numbered messages. Inbox is a scene that records each message it gets, and a test opens the
 * scene manager with it and runs one frame to make it current. The widget is then triggered
 * directly, with no touch or keyboard, and the recorded numbers and data are compared.
 */
using Kvw.Engine;
using Kvw.Shell;
using Kvw.Uikit;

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
        // No scene manager is open yet. The message must be dropped without an error and not
        // queued, since exactly two messages are expected at the end.
        box.SendMessage("OnSceneChkActivate", true);

        var scene = new Inbox(3);
        SceneManager.Open([scene], 3, null);
        rig.Frame();
        box.SendMessage("OnSceneChkActivate", true);
        box.SendMessage("OnSceneChkActivate", false);
        // True arrives as 1000200 and false as 1000201. The data is the checkbox's own object,
        // which tells the scene which box was changed.
        Assert.Equal([(1000200, (object?)box), (1000201, box)], scene.Messages);
    }

    private sealed class TypedInput : Lumo2UIInput
    {
        /// <summary>
        /// Takes the place of typing: it sets the field's text first, because Submit hands on
        /// whatever text is there at that moment.
        /// </summary>
        public void Enter(string typed)
        {
            text = typed;
            Submit();
        }
    }

    [Fact]
    public void A_submitted_field_hands_its_text_and_itself_to_the_current_scene()
    {
        using var rig = new ShellRig();
        var scene = new Inbox(3);
        SceneManager.Open([scene], 3, null);
        rig.Frame();
        var field = new SceneObject("field");
        var input = field.AddComponent<TypedInput>();
        var relay = field.AddComponent<SceneInput>();
        var submitted = new List<string>();
        // The field's own listener and the scene must both get each submitted text.
        input.onSubmit = submitted.Add;

        input.Enter("coupon-1");
        input.Enter("coupon-2");

        Assert.Equal(["coupon-1", "coupon-2"], submitted);
        Assert.Equal(2, scene.Messages.Count);
        Assert.All(scene.Messages, m => Assert.Equal(SceneInput.MSG_SCENEINPUT_SUMMIT, m.What));
        // The data is the very object the relay keeps in InputEventCache. After two submits it
        // must therefore carry the second text.
        var cache = Assert.IsType<SceneInput.InputEvent>(scene.Messages[1].Data);
        Assert.Same(relay.InputEventCache, cache);
        Assert.Same(input, cache.input);
        Assert.Equal("coupon-2", cache.text);
        Assert.Null(Lumo2UIInput.current);
    }
}
