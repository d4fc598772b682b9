using Kvw.Engine;
using Kvw.Files;
using Vantor.Foundation;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.files.loader;

/// <summary>A headless frame loop with a task host and an open file loader; files go in the real data folders.</summary>
public sealed class LoaderFixture : IDisposable
{
    private readonly List<string> written = [];

    public LoaderFixture(Type? loaderType = null)
    {
        Host = new HeadlessHost();
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        NFL.Open(loaderType ?? typeof(NFLU));
        Prefix = "nfl-" + Guid.NewGuid().ToString("N") + "/";
    }

    public HeadlessHost Host { get; }

    /// <summary>A folder name unique to this fixture, for sub paths.</summary>
    public string Prefix { get; }

    public string Cache(string name, byte[] bytes) => Write(PathHelper.DocumentRootPath, name, bytes);

    public string Assets(string name, byte[] bytes) => Write(Application.StreamingAssetsPath, name, bytes);

    private string Write(string root, string name, byte[] bytes)
    {
        var full = Path.Combine(root, Prefix + name);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        written.Add(full);
        return Prefix + name;
    }

    /// <summary>
    /// Runs frames until the condition holds, each once the reads and web requests begun before it have ended;
    /// false when it never held. The limit only turns a hang into a failure.
    /// </summary>
    public bool Pump(Func<bool> condition) => Host.RunUntilSettled(condition, Settled.WorkLimit, 100_000);

    public void Dispose()
    {
        NFL.Close();
        Host.Dispose();
        foreach (var file in written)
            File.Delete(file);
    }
}

[CollectionDefinition(nameof(LoaderCollection), DisableParallelization = true)]
public sealed class LoaderCollection;
