/*
 * Keeps three controls busy at once so that no measured frame is idle. Setup builds the slider,
 * switch and tooltip, presses finger 0 on the slider's bar, runs the scene until it has settled
 * and throws if the slider is not being dragged. Frame drives everything from one counter: it
 * moves the finger, toggles the checkbox when the switch has no target left, changes the tooltip's
 * text every sixteenth frame, and then runs the host once.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Bench.uikit;

/// <summary>
/// One frame of the older toolkit at 1920 x 1080 with a slide switch whose knob is always sliding, a
/// slider dragged to and fro by a finger through the event camera, and a tooltip always fading in or out.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 10)]
public class PeripheryControlsFrameBench
{
    private const int Width = 1920;
    private const int Height = 1080;
    /// <summary>
    /// World units per pixel, for a view 2 units high.
    /// </summary>
    private const float Px = 2f / Height;

    private HeadlessHost host = null!;
    private TouchScreen touches = null!;
    private Lumo2UISwitch swc = null!;
    private Lumo2UISlider slider = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToStandardError = false;
        Lumo2UICamera.ResetState();
        host = new HeadlessHost();
        Screen.SetSize(Width, Height);
        Lumo2Screen.UpdateResolution(Width, Height);
        touches = TouchScreen.For(host.World);

        var cameraObject = new SceneObject("UI camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        cameraObject.Transform.LocalScale = new Vector3(Px, Px, 1f);
        var cam = cameraObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 1;
        cameraObject.AddComponent<Lumo2UICamera>();

        var root = new SceneObject("UI Root");
        root.Transform.LocalScale = new Vector3(Px, Px, 1f);

        // The slider: a bar 800 pixels wide with a foreground sprite, in the lower half.
        var bar = new SceneObject("slider");
        bar.SetActive(false);
        bar.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // The bar is not a child of the scaled root, so its pixel sizes are converted here: 800
        // pixels become about 1.48 world units. Its height of -0.5 is 270 pixels above the bottom
        // edge, the Height / 4 at which the finger presses and moves.
        bar.AddComponent<BoxCollider>().Size = new Vector3(800f * Px, 60f * Px, 0f);
        var fg = new SceneObject("fg");
        fg.Transform.SetParent(bar.Transform, false);
        fg.Transform.LocalScale = new Vector3(800f * Px, 60f * Px, 1f);
        fg.AddComponent<Lumo2UISprite>();
        slider = bar.AddComponent<Lumo2UISlider>();
        slider.foreground = fg.Transform;
        // The finger moves 12.5 pixels a frame, more than the 8 pixels of a hundredth of the bar,
        // so the stepped value has reason to change from frame to frame.
        slider.numberOfSteps = 100;
        slider.onValueChange = OnValue;
        bar.SetActive(true);

        // The switch, in the upper half.
        var bounds = new SceneObject("bounds");
        bounds.Transform.Position = new Vector3(0f, 0.5f, 0f);
        bounds.Transform.LocalScale = new Vector3(0.4f, 0.1f, 1f);
        var chkObject = new SceneObject("check");
        chkObject.SetActive(false);
        chkObject.AddComponent<Lumo2UISprite>();
        var chk = chkObject.AddComponent<Lumo2UICheckbox>();
        var knob = new SceneObject("knob");
        knob.SetActive(false);
        knob.Transform.SetParent(chkObject.Transform, false);
        knob.Transform.Position = new Vector3(0f, 0.5f, 0f);
        knob.Transform.LocalScale = new Vector3(0.1f, 0.1f, 1f);
        knob.AddComponent<Lumo2UISprite>();
        var dad = knob.AddComponent<Lumo2UIDragAndDrop>();
        dad.UseY = false;
        dad.Bounds = bounds.Transform;
        var swObject = new SceneObject("switch");
        // The switch refers to both the checkbox and the knob, so it is wired while all three are
        // inactive and is activated last, after the two it depends on.
        swObject.SetActive(false);
        swc = swObject.AddComponent<Lumo2UISwitch>();
        swc.Chk = chk;
        swc.Button = dad;
        chkObject.SetActive(true);
        knob.SetActive(true);
        swObject.SetActive(true);

        // The tooltip: a label on a sliced background.
        var tipObject = new SceneObject("tooltip");
        tipObject.SetActive(false);
        tipObject.Transform.SetParent(root.Transform, false);
        new SceneObject("bg").Transform.SetParent(tipObject.Transform, false);
        var bg = tipObject.Transform.GetChild(0).Owner.AddComponent<Lumo2UISlicedSprite>();
        var labelObject = new SceneObject("text");
        labelObject.Transform.SetParent(tipObject.Transform, false);
        var tip = tipObject.AddComponent<Lumo2UITooltip>();
        tip.text = labelObject.AddComponent<Lumo2UILabel>();
        tip.background = bg;
        tipObject.SetActive(true);

        // Presses the middle of the bar. The finger is never released, so all later moves continue
        // this one drag.
        touches.Press(0, Width / 2f, Height / 4f);
        host.RunFrames(120);
        // After these 240 calls the phase is 112 and the finger is a quarter of the way along the
        // bar, so a slider that follows it cannot read 1 in the check below.
        for (var i = 0; i < 240; i++)
            Frame();
        // A bench that drags nothing would measure nothing.
        if (!slider.isPressBar || slider.sliderValue == 1f)
            throw new InvalidOperationException("The finger does not hold the slider.");
    }

    /// <summary>
    /// Gives the slider a callback to invoke without adding work of its own to the measurement.
    /// </summary>
    private static void OnValue(float v)
    {
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Lumo2UICamera.ResetState();
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        // The finger sweeps the bar over 64 frames and back.
        var phase = frame & 127;
        // A triangle wave from 0 to 1 and back over 128 frames: phase 32 gives 0.5 and x = 960,
        // phase 64 gives 1 and x = 1360, phase 96 gives 0.5 again.
        var t = phase < 64 ? phase / 64f : (128 - phase) / 64f;
        touches.Move(0, (Width / 2f) - 400f + (t * 800f), Height / 4f);
        // A TargetPos of -1 is taken to mean that the last slide is over. Toggling before the host
        // runs lets the next slide start in this same frame.
        if (swc.TargetPos == -1f)
            swc.Chk!.isChecked = !swc.Chk.isChecked;
        // Acts on multiples of 16 and alternates by bit 4: frames 16 and 48 pass the empty text,
        // frames 32 and 64 pass "Tip".
        if ((frame & 15) == 0)
            Lumo2UITooltip.ShowText((frame & 16) == 0 ? "Tip" : string.Empty);
        host.RunFrame();
    }
}
