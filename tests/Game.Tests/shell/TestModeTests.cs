/*
 * Boots the start-up component in test mode and checks that a good command line reaches the
 * in-game scene, a bad one logs its reason, and too few arguments hand over to the component's
 * fields. DemoInstall writes the demo package once for the class, copies it to the folders the
 * game reads, and removes the copies after the last test. Each test sets the command line before
 * rig.Load, then pumps frames until a scene state or a log line appears.
 */
using Kvw.Engine;
using Kvw.Play;
using Kvw.Shell;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.shell;

/// <summary>
/// The start-up's test mode on the demo package: the application package's atlases, sounds and start files,
/// the data folder's tables, and a short song with its pattern and sounds.
/// </summary>
public sealed class DemoInstall : IDisposable
{
    /// <summary>
    /// Holds just the files this fixture created, so Dispose leaves alone those that were already
    /// in the target folders.
    /// </summary>
    private readonly List<string> copied = [];

    public DemoInstall()
    {
        DemoPackage.Write(Folder, seconds: 4);
        Copy(Path.Combine(Folder, DemoPackage.AssetsFolder), Application.StreamingAssetsPath);
        Copy(Path.Combine(Folder, DemoPackage.DataFolder), Path.Combine(PathHelper.DocumentRootPath, PathHelper.DocumentSubPathForCombine));
    }

    /// <summary>
    /// Property initializers run before the constructor body, so the path is ready when the package
    /// is written; the GUID keeps two runs from sharing a folder.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "kvw-testmode-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        foreach (var f in copied)
            File.Delete(f);
        // The package's atlases were read while their files were there.
        Kvw.CommonUi.BuiltinAtlas.Forget();
        Directory.Delete(Folder, recursive: true);
    }

    /// <summary>
    /// Keeps the tree below the source: from/a/b.png lands at to/a/b.png. A file already at the
    /// target stays as it is, since File.Copy would throw on it.
    /// </summary>
    private void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            if (File.Exists(target))
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
            copied.Add(target);
        }
    }
}

[Collection(ShellCollection.Name)]
public sealed class TestModeTests(DemoInstall install) : IClassFixture<DemoInstall>
{
    private readonly string demo = install.Folder;

    private string PatternWithoutExtension => Path.Combine(demo, DemoPackage.SongFolder, DemoPackage.PatternName);

    private string SongFolder => Path.Combine(demo, DemoPackage.SongFolder);

    private static StartupRig Rig(Action<Startup>? fields = null) => new(s =>
    {
        s.testMode = true;
        fields?.Invoke(s);
    });

    private static bool Pump(StartupRig rig, Func<bool> condition) => rig.PumpUntil(condition, 120);

    private static bool PumpsOn(Startup s) => s.GetComponent<PostUpdater>()!.Enabled;

    [Fact]
    public void The_command_line_plays_the_pattern_in_the_in_game_scene()
    {
        using var rig = Rig();
        using var log = new LogCapture();
        string[] args = ["kvw", "demo", "0", PatternWithoutExtension, SongFolder, "1"];
        Application.SetCommandLineArgs(args);
        rig.Load();
        // Error ends the wait too, so a failed load shows up in the state check below instead of
        // using up the pump's limit.
        Assert.True(Pump(rig, () => SceneManager.GetCurrentScene() is IngameScene { } s
            && s.GetLoadingState() is IngameScene.INGAME_LOADING_STATE.Playing or IngameScene.INGAME_LOADING_STATE.Error));
        var scene = Assert.IsType<IngameScene>(SceneManager.GetCurrentScene());
        Assert.Equal(IngameScene.INGAME_LOADING_STATE.Playing, scene.GetLoadingState());
        Assert.True(PumpsOn(rig.Startup));
        for (var i = 0; i < args.Length; i++)
            Assert.True(log.Contains(LogLevel.Info, "args[" + i + "] = " + args[i]));
        Assert.True(Kvw.CommonUi.UIDlcSprite.IsEnabled("d_i0"));
        Assert.True(Kvw.Data.QVA.IsOpened);
        Assert.Equal(-1, Kvw.Data.QVA.PlayInfo!.DiscId);
        Assert.True(scene.TestMode);
        Assert.Equal(StringExtensionPath(PatternWithoutExtension), scene.LD!.PatternFilePath);
    }

    private static string StringExtensionPath(string withoutExtension) => withoutExtension.Replace('\\', '/') + ".bytes";

    /// <summary>
    /// Each row gives pattern, tick, folder and expected log text, while the command line takes the
    /// tick before the pattern. The tick -5 parses as an integer, yet is refused with the
    /// not-a-number message.
    /// </summary>
    public static TheoryData<string, string, string, string> BadCommandLines => new()
    {
        { "missing.bytes", "0", "song", "pt: " },
        { "demo", "0", "no-such-folder", "audio folder:" },
        { "demo", "-5", "song", "start tick:-5 is not a number" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_test_play_that_cannot_start_logs_why_and_leaves_the_pumps_off(string pattern, string tick, string folder, string error)
    {
        using var rig = Rig();
        using var log = new LogCapture();
        Application.SetCommandLineArgs(["kvw", "demo", tick, Path.Combine(demo, DemoPackage.SongFolder, pattern), Path.Combine(demo, folder), "0"]);
        rig.Load();
        Assert.True(Pump(rig, () => log.Contains(LogLevel.Error, error)));
        // Ten more frames let a late start show itself, so the two checks below do not pass merely
        // by running early.
        rig.Host.RunFrames(10);
        Assert.False(PumpsOn(rig.Startup));
        Assert.False(SceneManager.IsAlive);
    }

    [Fact]
    public void With_fewer_than_six_arguments_the_components_fields_name_the_play()
    {
        // Three arguments fall short of six, so the pattern path set here must turn up in the
        // logged error, which proves that the field was read.
        using var rig = Rig(s =>
        {
            s.testDiscName = "demo";
            s.testPatternPath = Path.Combine(Path.GetTempPath(), "no-pattern-here");
            s.testPatternAudioFolderPath = SongFolder;
        });
        using var log = new LogCapture();
        Application.SetCommandLineArgs(["kvw", "ignored", "0"]);
        rig.Load();
        Assert.True(Pump(rig, () => log.Contains(LogLevel.Error, "is not found")));
        Assert.True(log.Contains(LogLevel.Error, "pt: " + Path.Combine(Path.GetTempPath(), "no-pattern-here").Replace('\\', '/') + ".bytes is not found"));
    }
}
