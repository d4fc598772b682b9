using System.Numerics;

namespace Kvw.Engine.Tests.Rendering;

public class ImmediateGuiTests
{
    private sealed class Lines : Behaviour, IImmediateGui
    {
        public string[] Texts = [];

        public void OnImmediateGui()
        {
            foreach (var t in Texts)
                ImmediateGui.Label(t);
        }
    }

    [Fact]
    public void Labels_are_recorded_each_frame_in_a_vertical_layout_and_drawn_over_the_capture()
    {
        using var host = new HeadlessHost();
        RenderScene.Camera(100);
        var lines = new SceneObject("log").AddComponent<Lines>();
        lines.Texts = ["first", "second"];
        host.RunFrame();
        var gui = host.World.Gui;
        Assert.Equal(2, gui.LabelCount);
        Assert.Equal("second", gui.GetLabelText(1));
        Assert.Equal(ImmediateGui.LineHeight, gui.GetLabelRect(1).Y);

        var shot = host.CaptureFrame(200, 100);
        var lit = 0;
        for (var y = 60; y < 100; y++)
        {
            for (var x = 0; x < 100; x++)
                lit += shot.GetPixel32(x, y).r > 100 ? 1 : 0;
        }
        Assert.True(lit > 20, "the labels' text shows at the top left");

        lines.Enabled = false;
        host.RunFrame();
        Assert.Equal(0, gui.LabelCount);
    }

    private sealed class Buttons : Behaviour, IImmediateGui
    {
        public readonly List<string> Pressed = [];

        public void OnImmediateGui()
        {
            if (ImmediateGui.Button(new Rect(10, 10, 80, 30), "ok"))
                Pressed.Add("ok");
            // Overlaps "ok": a press there goes to the first button drawn only.
            if (ImmediateGui.Button(new Rect(50, 20, 80, 30), "over"))
                Pressed.Add("over");
            if (ImmediateGui.Button("line"))
                Pressed.Add("line");
        }
    }

    [Fact]
    public void A_scripted_press_is_answered_once_by_the_first_button_under_it()
    {
        using var host = new HeadlessHost();
        RenderScene.Camera(100);
        var ui = new SceneObject("ui").AddComponent<Buttons>();
        var gui = host.World.Gui;
        Assert.False(gui.Press("ok"), "nothing recorded before the first pass");
        host.RunFrame();
        Assert.Equal(3, gui.ButtonCount);
        Assert.Equal("over", gui.GetButtonText(1));
        Assert.Equal(new Rect(50, 20, 80, 30), gui.GetButtonRect(1));
        Assert.Empty(ui.Pressed);

        Assert.True(gui.Press("over"));
        host.RunFrame();
        Assert.Equal(["over"], ui.Pressed);
        host.RunFrame();
        Assert.Equal(["over"], ui.Pressed);

        gui.Click(new Vector2(60, 25));
        host.RunFrame();
        gui.Click(new Vector2(5, 90));
        host.RunFrame();
        Assert.True(gui.Press("line"));
        host.RunFrame();
        Assert.Equal(["over", "ok", "line"], ui.Pressed);
        Assert.False(gui.Press("missing"));

        var shot = host.CaptureFrame(200, 100);
        var inside = shot.GetPixel32(12, 100 - 1 - 12);
        var outside = shot.GetPixel32(150, 100 - 1 - 80);
        Assert.True(inside.r is > 40 and < 140 && inside.g == inside.r, "the button's grey box shows");
        Assert.Equal(0, outside.r);
    }
}
