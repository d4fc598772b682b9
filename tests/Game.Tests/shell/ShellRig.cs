using Kvw.Engine;
using Kvw.Shell;

namespace Kvw.Game.Tests.shell;

/// <summary>
/// The scene manager, the input lock, the transitions, the background timer and the toolkit's screen
/// (<c>LumoScreen.Inst</c>) are process-wide: tests that touch them run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellCollection
{
    public const string Name = "Shell statics";
}

/// <summary>A scene that writes every lifecycle call to a shared journal.</summary>
public sealed class RecScene : Scene
{
    private readonly List<string> journal;

    public RecScene(int id, List<string> journal)
        : base(id)
    {
        this.journal = journal;
    }

    public Func<int, bool> PreloadAnswer { get; set; } = _ => true;

    public Func<bool> OpenAnswer { get; set; } = () => true;

    public override bool OnPreload(bool isChange, int frameCount, object?[]? param)
    {
        journal.Add(SceneId + ".Preload(" + frameCount + ")");
        return PreloadAnswer(frameCount);
    }

    public override bool OnOpen(object?[]? param)
    {
        journal.Add(SceneId + ".Open");
        return OpenAnswer();
    }

    public override void OnStart(object?[]? param) => journal.Add(SceneId + ".Start");

    public override void OnStop() => journal.Add(SceneId + ".Stop");

    public override void OnClose() => journal.Add(SceneId + ".Close");

    public override void OnUpdateGC(bool isUpdateGC) => journal.Add(SceneId + ".GC(" + isUpdateGC + ")");

    public override void OnSuspend() => journal.Add(SceneId + ".Suspend");

    public override void OnResume() => journal.Add(SceneId + ".Resume");
}

/// <summary>A simulated host and a clean slate of the shell's statics, restored again when done.</summary>
public sealed class ShellRig : IDisposable
{
    public ShellRig(double step = 0.1)
    {
        Host = new HeadlessHost(step: step);
        Reset();
        // The fonts as the game's first scene sets them: every template's labels print with the masters.
        GameContent.Switcher();
    }

    public HeadlessHost Host { get; }

    public List<string> Journal { get; } = [];

    public RecScene[] Scenes(params int[] ids) => ids.Select(id => new RecScene(id, Journal)).ToArray();

    /// <summary>One frame as the pumps run it: the main step in the update pass, the post step in the late pass.</summary>
    public void Frame()
    {
        Host.RunFrame();
        SceneManager.Run(SceneManager.RUN_T.Main);
        SceneManager.Run(SceneManager.RUN_T.Post);
    }

    public void Dispose()
    {
        Reset();
        Host.Dispose();
    }

    private static void Reset()
    {
        SceneManager.Close();
        // A request left without a manager would be taken by the next manager: let one take it and go.
        if (SceneManager.ChangeState != SceneManager.CHANGE_STATE.None)
        {
            SceneManager.Open([], SceneManager.SCENEID_NONE, null);
            SceneManager.Close();
        }
        InternalSceneTransition.CleanUp();
        InternalSceneSuspendedTimer.CleanUp();
        InternalSceneLocker.ClearLockInput();
        // An atlas an earlier class read from the package folder stays cached after its file is gone.
        Kvw.CommonUi.BuiltinAtlas.Forget();
    }
}
