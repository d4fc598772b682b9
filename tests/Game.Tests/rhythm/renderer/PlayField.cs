using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.rhythm.play;
using Kvw.Play;
using Kvw.Uikit;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.rhythm.renderer;

/// <summary>
/// A pattern played headless with the real play field drawn: the harness's player with the game's rules
/// (its note skin ours), a UI root whose unit is one pixel and an orthographic camera over it.
/// </summary>
public sealed class PlayField : IDisposable
{
    public PlayField(PlayPattern pattern, Action<KVBMarlRenderer>? setup = null, bool withInput = true)
    {
        Rules = new KVWProgram();
        Rules.SetupStatus(false, 0, 2, 0f, 0, KVBDefine.ENUM_JUDGEMENT_BREAK, 0f, 0f, 0f, false);
        Harness = new PlayHarness(pattern, withInput: withInput, program: Rules, renderer: () =>
        {
            Screen.SetSize(PlayHarness.ScreenWidth, PlayHarness.ScreenHeight);
            var root = new SceneObject("UI Root");
            root.AddComponent<Lumo2UIRoot>();
            root.Transform.LocalScale = new Vector3(2f / PlayHarness.ScreenHeight);
            var cameraObject = new SceneObject("Camera");
            cameraObject.Transform.Position = new Vector3(0f, 0f, -1f);
            var camera = cameraObject.AddComponent<Camera>();
            camera.Orthographic = true;
            camera.OrthographicSize = 1f;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0.08f, 0.08f, 0.12f, 1f);
            Renderer = KVBMarlPlayField.Create(root.Transform);
            setup?.Invoke(Renderer);
            return Renderer;
        });
        Skin = KVBNoteSkin.CreateAtlas();
        Rules.SetNoteSkin(Skin);
    }

    public PlayHarness Harness { get; }

    public KVWProgram Rules { get; }

    public KVBMarlRenderer Renderer { get; private set; } = null!;

    public Lumo2UIAtlas Skin { get; }

    public KVBScorePlayer Player => Harness.Player;

    /// <summary>Plays from the tick (opening first if needed): the renderer has drawn that tick's frame.</summary>
    public void At(uint tick)
    {
        if (!started)
        {
            started = true;
            Harness.Start(tick);
        }
        else
        {
            Harness.Restart(tick);
        }
    }

    private bool started;

    /// <summary>Runs the host's late steps (the panels' pipelines) and captures the frame.</summary>
    public byte[] Capture()
    {
        Harness.Host.RunFrame();
        return Harness.Host.CapturePng(PlayHarness.ScreenWidth, PlayHarness.ScreenHeight);
    }

    /// <summary>The sorter's records of the frame, in draw order.</summary>
    public List<Lumo2UIBatchSprite.IBatchSpritable> Drawn()
    {
        var list = Renderer.RenderNotesSorter.SpriteRenderOrder;
        var result = new List<Lumo2UIBatchSprite.IBatchSpritable>();
        if (list == null)
            return result;
        for (var i = 0; i < list.size; i++)
            result.Add(list.buffer![i]);
        return result;
    }

    /// <summary>The live record of a key in a batch sprite, or null.</summary>
    public static Lumo2UIBatchSprite.IBatchSpritable? Record(Lumo2UIBatchSprite sprite, int key)
    {
        for (var node = sprite.Pool.First; node != null; node = node.Next)
        {
            if (node.Value.Use && node.Value.Key == key)
                return node.Value;
        }
        return null;
    }

    public void Dispose() => Harness.Dispose();
}
