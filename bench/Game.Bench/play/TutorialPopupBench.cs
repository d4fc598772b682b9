using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kvw.Bench.media;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Media;
using Kvw.Play;
using Kvw.Uikit;
using Qorv;
using Vantor.Foundation;

namespace Kvw.Bench.play;

/// <summary>
/// The tutorials' per-frame work: the video tutorial's check of its music against the picture (in step, and
/// drifted so that every call moves the music) on a fully loaded sound of the loopback device, and a page
/// turn of the paged tutorial (the list's jump, the dots and the tip it reports, the page buttons and arrows),
/// forth and back over its five pages.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 10)]
public class TutorialPopupBench
{
    private HeadlessHost host = null!;
    private IngameTutorial2Popup video = null!;
    private IngameTutorialPopup pages = null!;
    private bool forward = true;
    private bool drifted;

    [GlobalSetup]
    public void Setup()
    {
        BenchSounds.StartLoopback();
        var music = BenchSounds.Make("tutorial-10s.opus", 10, (wav, output) => ("opusenc", $"--quiet \"{wav}\" \"{output}\""));

        host = new HeadlessHost();
        host.World.MakeCurrent();
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        Screen();
        LanguageDefine.Language = LanguageDefine.Languages.us;
        var csv = new StringBuilder("id,text_KR,text_US,text_JP,text_CN,text_TW\n").Append("INGAME_TUTORIAL_TITLE_001,,How to play,,,\n");
        for (var i = 1; i <= 5; i++)
            csv.Append("INGAME_TUTORIAL_TIP_00").Append(i).Append(",,Tip ").Append(i).Append(",,,\n");
        var bytes = Encoding.UTF8.GetBytes(csv.ToString());
        QVA.StringTable.Open(bytes);
        StringTable.Open(bytes);
        Kvw.Engine.Resources.Register(ResourcesLoader.STR_COMMON + "Atlases/Outgame_optimization/IngameTutorial_us", TutorialAtlas);

        video = new SceneObject("video tutorial").AddComponent<IngameTutorial2Popup>();
        video.audio = LLAudio.OpenAudio(music, false) ?? throw new InvalidOperationException("the music did not open");
        if (video.audio.Play(IngameTutorial2Popup.Volume, 0f, 0f, false) == LLAudio.LLAUDIO_INVALID_ID)
            throw new InvalidOperationException("the music did not play");

        pages = IngameTutorialPopup.Load() ?? throw new InvalidOperationException("the paged tutorial did not load");
        host.RunFrame();
        pages.Open(null);
        for (var i = 0; i < 600 && !pages.IsOpenCompleted; i++)
            host.RunFrame();
        if (!pages.IsOpenCompleted)
            throw new InvalidOperationException("the paged tutorial did not open");
        host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        video.audio?.Close();
        host.Dispose();
        LLAudio.ResetContext();
        LLAudio.CleanUp();
        Singleton<global::Qorv.Qorv>.Restart();
    }

    /// <summary>The picture a little ahead of the music, within the allowed drift: nothing to do.</summary>
    [Benchmark(Baseline = true)]
    public void DriftCheckInStep() => video.KeepSoundInStep(0.05);

    /// <summary>The picture a second away from the music on every call, alternately either way: the music moves each time.</summary>
    [Benchmark]
    public void DriftCheckDrifted()
    {
        drifted = !drifted;
        video.KeepSoundInStep(drifted ? 1.0 : 0.0);
    }

    [Benchmark]
    public int PageTurn()
    {
        var list = pages.PageList!;
        if (list.NextFirstIndex >= pages.StrTutorialSpriteNames.Length - 1)
            forward = false;
        else if (list.NextFirstIndex <= 0)
            forward = true;
        pages.OnListDrag(forward, false);
        var page = list.NextFirstIndex;
        pages.UpdatePageButtonState(page);
        pages.UpdateArrow(page);
        return page;
    }

    private static void Screen()
    {
        var root = new SceneObject("UI Root");
        root.SetActive(false);
        var screen = root.AddComponent<Lumo2Screen>();
        var cameraRoot = new SceneObject("Camera Root");
        cameraRoot.Transform.SetParent(root.Transform, false);
        var camera = new SceneObject("Camera");
        camera.Transform.SetParent(cameraRoot.Transform, false);
        screen.RootTrans = root.Transform;
        screen.CameraTrans = cameraRoot.Transform;
        screen.Camera = camera.AddComponent<Camera>();
        screen.CameraUI = camera.AddComponent<Lumo2UICamera>();
        root.SetActive(true);
    }

    private static SceneObject TutorialAtlas()
    {
        var names = OlderPopupMolds.TutorialPages;
        var texture = new Texture2D(4 * names.Length, 4);
        texture.Apply();
        var holder = new SceneObject("IngameTutorial_us");
        var atlas = holder.AddComponent<Lumo2UIAtlas>();
        atlas.material = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { MainTexture = texture };
        for (var i = 0; i < names.Length; i++)
            atlas.sprites.Add(new Lumo2UIAtlas.Sprite { name = names[i], outer = new Rect(i * 4, 0, 4, 4), inner = new Rect(i * 4, 0, 4, 4) });
        holder.Transform.Position = Vector3.Zero;
        return holder;
    }
}
