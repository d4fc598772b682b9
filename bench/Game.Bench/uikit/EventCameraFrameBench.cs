/*
 * Builds the whole scene once in Setup and measures only Frame, so object creation stays out of
 * the timing. Setup resets the camera's static state, creates the host, places camera, panels and
 * items, presses the fingers and runs frames until they are dragging. Frame then moves the fingers
 * and runs the host once. The press positions stay in fingerAt, and every later move is an offset
 * from them, so the fingers never drift away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Bench;

/// <summary>
/// One frame of the older toolkit's event handler at 1920 x 1080: ten fingers dragging list items,
/// 300 box colliders in 20 clipping list panels laid out as a 5 x 4 grid, so every cast pushes the 19
/// panels that do not hold its finger out of reach and back.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class EventCameraFrameBench
{
    private const int Width = 1920;
    private const int Height = 1080;
    private const int Columns = 5;
    private const int Rows = 4;
    private const int Fingers = 10;

    private HeadlessHost host = null!;
    private TouchScreen touches = null!;
    private readonly Vector2[] fingerAt = new Vector2[Fingers];
    private float sway = 6f;

    /// <summary>
    /// Sits on each item so that a drag reaching it has a handler to run, whose work is one
    /// increment.
    /// </summary>
    public sealed class DragCounter : Behaviour
    {
        public int Drags;

        private void OnDrag(Vector2 delta) => Drags++;
    }

    [GlobalSetup]
    public void Setup()
    {
        Lumo2UICamera.ResetState();
        host = new HeadlessHost();
        Screen.SetSize(Width, Height);
        Lumo2Screen.UpdateResolution(Width, Height);
        touches = TouchScreen.For(host.World);

        var cameraObject = new SceneObject("UI camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        cameraObject.Transform.LocalScale = new Vector3(2f / Height, 2f / Height, 1f);
        var cam = cameraObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 1;
        cameraObject.AddComponent<Lumo2UICamera>();

        var root = new SceneObject("UI Root");
        root.AddComponent<Lumo2UIRoot>();
        // At this scale 1080 local units span 2 world units, so panels and items are placed in
        // pixels from the screen's centre.
        root.Transform.LocalScale = new Vector3(2f / Height);
        const float cellW = Width / (float)Columns;
        const float cellH = Height / (float)Rows;
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < Columns; c++)
            {
                var panelObject = new SceneObject("List " + r + "," + c);
                // Kept inactive until clipping, range and items are set, so the panel becomes
                // active with its content complete.
                panelObject.SetActive(false);
                panelObject.Transform.SetParent(root.Transform, false);
                panelObject.Transform.LocalPosition = new Vector3(((c + 0.5f) * cellW) - (Width / 2f), ((r + 0.5f) * cellH) - (Height / 2f), 0);
                var panel = panelObject.AddComponent<Lumo2UIPanel>();
                panel.clipping = Lumo2UIDrawCall.Clipping.SoftClip;
                panel.clipRange = new Vector4(0, 0, cellW, cellH);
                // Fifteen items in three columns of five, some scrolled past the clip edge.
                for (var i = 0; i < 15; i++)
                {
                    var item = new SceneObject("Item " + i);
                    item.Transform.SetParent(panelObject.Transform, false);
                    // Rows are 67.5 pixels apart, which puts the outer two at -135 and 135, right
                    // on the edges of the 270-pixel clip range, with half of each item outside.
                    item.Transform.LocalPosition = new Vector3(((i % 3) - 1) * (cellW / 3f), ((i / 3) - 2) * (cellH / 4f), 0);
                    item.AddComponent<BoxCollider>().Size = new Vector3(cellW / 3f, cellH / 4f, 0);
                    item.AddComponent<DragCounter>();
                }
                panelObject.SetActive(true);
            }
        }
        for (var f = 0; f < Fingers; f++)
        {
            // The division is an integer one: fingers 0 to 4 press in row 0 and fingers 5 to 9 in
            // row 2, each in a panel of its own. Finger 7 lands at (960, 675).
            fingerAt[f] = new Vector2(((f % Columns) + 0.5f) * cellW, ((f / Columns * 2) + 0.5f) * cellH);
            touches.Press(f, fingerAt[f].X, fingerAt[f].Y);
        }
        // The press, then moves past the drag threshold, so every later frame drags.
        host.RunFrame();
        for (var i = 0; i < 3; i++)
        {
            for (var f = 0; f < Fingers; f++)
                touches.Move(f, fingerAt[f].X + (30 * (i + 1)), fingerAt[f].Y);
            host.RunFrame();
        }
        for (var i = 0; i < 50; i++)
            Frame();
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
        // Flipping the sign gives every finger a movement in every frame: finger 0 alternates
        // between (276, 129) and (288, 141), 12 pixels on both axes.
        sway = -sway;
        for (var f = 0; f < Fingers; f++)
            touches.Move(f, fingerAt[f].X + 90 + sway, fingerAt[f].Y + sway);
        host.RunFrame();
    }
}
