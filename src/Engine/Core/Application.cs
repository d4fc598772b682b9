namespace Kvw.Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    Android,
    MacEditor,
    MacPlayer,
    WindowsPlayer,
    WindowsEditor,
    IPhonePlayer,
}

/// <summary>
/// Facts about the running application: its folders, platform and build flags, and the quit request.
/// The folders live under one data root, which hosts and tests choose with <see cref="Configure"/>.
/// </summary>
public static class Application
{
    private static readonly object rootGate = new();
    private static volatile bool configured;
    private static string dataRoot = string.Empty;
    private static string persistentDataPath = string.Empty;
    private static string temporaryCachePath = string.Empty;
    private static string streamingAssetsPath = string.Empty;

    // One root per process by default, so parallel runs never share files; it goes with the process. It is
    // made when first asked for: a host that configures its own never makes one.
    static Application()
    {
        var chosen = DataRootVariable.Value;
        if (DataRootVariable.Problem(chosen) is { } problem)
            throw new InvalidOperationException(problem);
        if (chosen != null)
            Configure(chosen);
    }

    private static void EnsureRoot()
    {
        if (configured)
            return;
        lock (rootGate)
        {
            if (!configured)
                Configure(OwnedFolders.Create(Path.GetTempPath(), DefaultRootPrefix));
        }
    }

    /// <summary>What the name of a process's default data root (under the temporary folder) starts with.</summary>
    public const string DefaultRootPrefix = "kvw-data-";

    /// <summary>Name of the platform log file under the data root.</summary>
    public const string LogFileName = "player.log";

    /// <summary>The folder that holds the data, cache and log (the per-process default unless configured).</summary>
    public static string DataRoot
    {
        get
        {
            EnsureRoot();
            return dataRoot;
        }
    }

    /// <summary>The game's own persistent files (options, caches that must survive, the patch tree).</summary>
    public static string PersistentDataPath
    {
        get
        {
            EnsureRoot();
            return persistentDataPath;
        }
    }

    /// <summary>Temporary cache files that may be thrown away.</summary>
    public static string TemporaryCachePath
    {
        get
        {
            EnsureRoot();
            return temporaryCachePath;
        }
    }

    /// <summary>The packaged assets shipped with the application (a plain folder here).</summary>
    public static string StreamingAssetsPath
    {
        get
        {
            EnsureRoot();
            return streamingAssetsPath;
        }
    }

    /// <summary>The device's platform as the game sees it.</summary>
    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;

    /// <summary>The device's system language; hosts and tests may set it.</summary>
    public static SystemLanguage SystemLanguage { get; set; } = SystemLanguageOf(System.Globalization.CultureInfo.CurrentUICulture);

    public static bool IsEditor => false;

    /// <summary>How the device reaches the internet; a headless machine is on a local network unless a test says otherwise.</summary>
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public static bool IsDebugBuild { get; set; }
#if DEBUG
        = true;
#endif

    public static bool IsQuitRequested { get; private set; }

    private static string[]? commandLineArgs;

    /// <summary>The command line the application was started with; argument 0 is the program.</summary>
    public static string[] GetCommandLineArgs() => (string[])(commandLineArgs ?? Environment.GetCommandLineArgs()).Clone();

    /// <summary>Hosts and tests set the command line the application sees (null: the process's own).</summary>
    public static void SetCommandLineArgs(string[]? args) => commandLineArgs = args == null ? null : (string[])args.Clone();

    /// <summary>Whether the game keeps running (frames, sound) while it is not in the foreground.</summary>
    public static bool RunInBackground { get; set; }

    /// <summary>The application's package id in the platform's store.</summary>
    public static string Identifier { get; set; } = "com.kvw.rhythm";

    /// <summary>Raised with every address handed to <see cref="OpenURL"/>; the headless device has no browser or store to show it.</summary>
    public static event Action<string>? UrlOpened;

    /// <summary>Hands the address to the device's URL opener (browser, store).</summary>
    public static void OpenURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        UrlOpened?.Invoke(url);
    }

    /// <summary>Raised once when <see cref="Quit"/> is first called; the host then stops.</summary>
    public static event Action? QuitRequested;

    /// <summary>Places the data, cache and packaged-asset folders under a root and creates them.</summary>
    public static void Configure(string root, string? streamingAssets = null)
    {
        lock (rootGate)
        {
            var full = Path.GetFullPath(root);
            var persistent = Path.Combine(full, "files");
            var cache = Path.Combine(full, "cache");
            var assets = streamingAssets != null ? Path.GetFullPath(streamingAssets) : Path.Combine(full, "assets");
            Directory.CreateDirectory(persistent);
            Directory.CreateDirectory(cache);
            Directory.CreateDirectory(assets);
            dataRoot = full;
            persistentDataPath = persistent;
            temporaryCachePath = cache;
            streamingAssetsPath = assets;
            configured = true;
            IsQuitRequested = false;
            PlatformLog.SetLogFile(Path.Combine(full, LogFileName));
        }
    }

    /// <summary>Records the quit request; the host running the current world stops after this frame.</summary>
    public static void Quit()
    {
        SceneWorld.Current.RequestQuit();
        if (IsQuitRequested)
            return;
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    private static SystemLanguage SystemLanguageOf(System.Globalization.CultureInfo culture) =>
        culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English,
            "ko" => SystemLanguage.Korean,
            "ja" => SystemLanguage.Japanese,
            "zh" => culture.Name.Contains("Hant", StringComparison.Ordinal) || culture.Name.EndsWith("TW", StringComparison.Ordinal)
                    || culture.Name.EndsWith("HK", StringComparison.Ordinal) || culture.Name.EndsWith("MO", StringComparison.Ordinal)
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified,
            "de" => SystemLanguage.German,
            "fr" => SystemLanguage.French,
            "es" => SystemLanguage.Spanish,
            "it" => SystemLanguage.Italian,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            _ => SystemLanguage.Unknown,
        };
}
