/*
 * Runs small behaviours through headless frames and checks what the immediate-mode GUI records,
 * draws and answers. Each behaviour draws its controls in OnImmediateGui, and the tests read them
 * back from the world's Gui by index or look at captured pixels. Scripted input is given between
 * frames: Press, Click and TypeInto are called after a frame has recorded the controls, and the
 * drawing code sees the result in the next RunFrame. What the controls answered is kept in the
 * behaviours' own lists and fields, so it outlives the pass.
 */
using System.Numerics;

namespace Kvw.Engine.Tests.Rendering;

public class ImmediateGuiTests
{
    /// <summary>
    /// Gives no rectangles, so the GUI's own layout has to place the labels.
    /// </summary>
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
        // Label 1 starts exactly one line height down, which leaves label 0 the space above it.
        Assert.Equal(ImmediateGui.LineHeight, gui.GetLabelRect(1).Y);

        var shot = host.CaptureFrame(200, 100);
        var lit = 0;
        // GetPixel32 counts rows from the bottom, so rows 60 to 99 of a 100-high capture are its
        // top 40. The camera clears to black, so bright pixels there come from the text.
        for (var y = 60; y < 100; y++)
        {
            for (var x = 0; x < 100; x++)
                lit += shot.GetPixel32(x, y).r > 100 ? 1 : 0;
        }
        Assert.True(lit > 20, "the labels' text shows at the top left");

        // The record is rebuilt each frame: with its only drawer disabled, the count falls to 0
        // and does not keep the last labels.
        lines.Enabled = false;
        host.RunFrame();
        Assert.Equal(0, gui.LabelCount);
    }

    private sealed class Buttons : Behaviour, IImmediateGui
    {
        public readonly List<string> Pressed = [];

        public void OnImmediateGui()
        {
            // Covers x 10 to 90 and y 10 to 40; "over" covers x 50 to 130 and y 20 to 50, so they
            // share x 50 to 90 and y 20 to 40.
            if (ImmediateGui.Button(new Rect(10, 10, 80, 30), "ok"))
                Pressed.Add("ok");
            // Overlaps "ok": a press there goes to the first button drawn only.
            if (ImmediateGui.Button(new Rect(50, 20, 80, 30), "over"))
                Pressed.Add("over");
            // Has no rectangle, so the test presses it by its text and not by a position.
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
        // Press answers whether a button with that text is on record, so it is false until a pass
        // has run.
        Assert.False(gui.Press("ok"), "nothing recorded before the first pass");
        host.RunFrame();
        Assert.Equal(3, gui.ButtonCount);
        Assert.Equal("over", gui.GetButtonText(1));
        Assert.Equal(new Rect(50, 20, 80, 30), gui.GetButtonRect(1));
        Assert.Empty(ui.Pressed);

        Assert.True(gui.Press("over"));
        host.RunFrame();
        Assert.Equal(["over"], ui.Pressed);
        // A frame without new input adds nothing: a press lasts for one pass only.
        host.RunFrame();
        Assert.Equal(["over"], ui.Pressed);

        // Lies in the part both buttons share, and "ok" is drawn first, so "ok" alone answers.
        gui.Click(new Vector2(60, 25));
        host.RunFrame();
        // Misses the buttons: if it had hit "line", the list below would hold that text twice.
        gui.Click(new Vector2(5, 90));
        host.RunFrame();
        Assert.True(gui.Press("line"));
        host.RunFrame();
        Assert.Equal(["over", "ok", "line"], ui.Pressed);
        Assert.False(gui.Press("missing"));

        var shot = host.CaptureFrame(200, 100);
        // GUI y runs down and texture y runs up, so GUI row 12 is pixel row 100 - 1 - 12 = 87. The
        // point (12, 12) is two pixels inside the corner of "ok", on its box.
        var inside = shot.GetPixel32(12, 100 - 1 - 12);
        var outside = shot.GetPixel32(150, 100 - 1 - 80);
        Assert.True(inside.r is > 40 and < 140 && inside.g == inside.r, "the button's grey box shows");
        Assert.Equal(0, outside.r);
    }

    private sealed class Panel : Behaviour, IImmediateGui
    {
        public Vector2 Scroll;
        public string Field = "start";
        public readonly List<string> Pressed = [];

        /// <summary>
        /// Contents draws in coordinates that start at the window's corner, and is handed the
        /// window's id.
        /// </summary>
        public void OnImmediateGui() => ImmediateGui.Window(3, new Rect(100, 50, 200, 150), Contents, "panel");

        private void Contents(int id)
        {
            Assert.Equal(3, id);
            // The view keeps no position of its own here: the returned scroll has to be stored and
            // passed in again on the next pass.
            Scroll = ImmediateGui.BeginScrollView(new Rect(10, 20, 180, 100), Scroll, new Rect(0, 0, 160, 1000));
            ImmediateGui.Label(new Rect(0, 0, 160, 40), "one\ntwo", new GuiStyle { FontSize = 20, Bold = true });
            if (ImmediateGui.Button(new Rect(0, 500, 100, 30), "deep"))
                Pressed.Add("deep");
            ImmediateGui.EndScrollView();
            Field = ImmediateGui.TextField(new Rect(10, 125, 180, 20), Field);
        }
    }

    [Fact]
    public void Windows_and_scroll_views_place_their_contents_and_cut_presses_to_what_shows()
    {
        using var host = new HeadlessHost();
        RenderScene.Camera(300);
        var panel = new SceneObject("panel").AddComponent<Panel>();
        var gui = host.World.Gui;
        host.RunFrame();
        Assert.Equal(("panel", new Rect(100, 50, 200, 150)), (gui.GetWindowTitle(0), gui.GetWindowRect(0)));
        // The window's corner (100, 50) plus the view's (10, 20) gives (110, 70).
        Assert.Equal(new Rect(110, 70, 180, 100), gui.GetScrollViewRect(0));
        Assert.Equal(new Rect(0, 0, 160, 1000), gui.GetScrollViewContent(0));
        Assert.Equal(new Rect(110, 70, 160, 40), gui.GetLabelRect(0));
        Assert.Equal(20, gui.GetLabelStyle(0)!.FontSize);
        // Recorded rectangles are not cut to the view: 70 + 500 = 570, far below the view's end at
        // 170.
        Assert.Equal(new Rect(110, 570, 100, 30), gui.GetButtonRect(0));
        // Placed from the window's corner again, 50 + 125 = 175, because EndScrollView took the
        // view's shift off.
        Assert.Equal(new Rect(110, 175, 180, 20), gui.GetTextFieldRect(0));

        // Scrolled out of the view, the button takes no press.
        Assert.True(gui.Press("deep"));
        // Press was true because the button is on record, yet at y 570 it lies outside the shown
        // rows 70 to 170 and is not answered.
        host.RunFrame();
        Assert.Empty(panel.Pressed);

        // A press by text finds the button where the next pass puts it.
        Assert.True(gui.Press("deep"));
        // Moves the button to 70 + 500 - 480 = 90, inside the view, after the press was made but
        // before the pass that answers it.
        panel.Scroll = new Vector2(0, 480);
        host.RunFrame();
        Assert.Equal(new Rect(110, 90, 100, 30), gui.GetButtonRect(0));
        Assert.Equal(["deep"], panel.Pressed);

        Assert.Equal("start", gui.GetTextFieldText(0));
        // Fields are addressed by their index in the last pass; there is one, so index 1 is
        // refused.
        Assert.True(gui.TypeInto(0, "typed"));
        Assert.False(gui.TypeInto(1, "nowhere"));
        host.RunFrame();
        Assert.Equal("typed", panel.Field);
        // The frame before returned the typed text to the panel; this one draws the field with it.
        host.RunFrame();
        Assert.Equal("typed", gui.GetTextFieldText(0));

        var shot = host.CaptureFrame(400, 300);
        var lit = 0;
        for (var y = 300 - 110; y < 300 - 70; y++)
        {
            for (var x = 110; x < 200; x++)
                lit += shot.GetPixel32(x, y).r > 150 ? 1 : 0;
        }
        Assert.True(lit > 20, "the label's two lines show inside the window");
    }

    private sealed class Unbalanced : Behaviour, IImmediateGui
    {
        public void OnImmediateGui()
        {
            // Left open on purpose by the throw: EndScrollView is not reached.
            ImmediateGui.BeginScrollView(new Rect(50, 50, 10, 10), Vector2.Zero, new Rect(0, 0, 10, 10));
            throw new InvalidOperationException("drawer failed");
        }
    }

    [Fact]
    public void A_drawer_that_fails_inside_a_view_leaves_the_next_drawer_unshifted()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        new SceneObject("bad").AddComponent<Unbalanced>();
        var ui = new SceneObject("ui").AddComponent<Buttons>();
        host.RunFrame();
        Assert.True(log.Contains(LogLevel.Exception, "drawer failed") || log.Count(LogLevel.Exception) > 0);
        // Had the view stayed open, its corner (50, 50) would have moved this button to (60, 60).
        Assert.Equal(new Rect(10, 10, 80, 30), host.World.Gui.GetButtonRect(0));
        Assert.Empty(ui.Pressed);
    }
}
