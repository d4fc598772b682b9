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
}
