using Kvw.Engine;
using Kvw.PlatformSdk;

namespace Kvw.Game.Tests.platform_sdk;

/// <summary>The bridge's state and the login state it fills are process-wide: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BridgeCollection
{
    public const string Name = "portal sdk bridge";
}

/// <summary>A headless world with the bridge on its object, the facade's stand-in reset, and this thread's log.</summary>
internal sealed class BridgeRig : IDisposable
{
    private readonly int thread = Environment.CurrentManagedThreadId;
    private readonly List<LogEntry> log = [];
    private readonly Action<LogEntry> sink;

    public BridgeRig()
    {
        Host = new HeadlessHost();
        sink = e =>
        {
            if (Environment.CurrentManagedThreadId == thread)
            {
                lock (log)
                    log.Add(e);
            }
        };
        PlatformLog.AddSink(sink);
        // Code outside these tests may have made the bridge in a world of its own.
        VPPlugController.ForgetInstance();
        Bridge = VPPlugController.Instance;
        Facade = PortalFacadeClass.Last!;
        Facade.Reset();
    }

    public HeadlessHost Host { get; }

    public VPPlugController Bridge { get; }

    public PortalFacade Facade { get; }

    public LogEntry[] Log
    {
        get
        {
            lock (log)
                return log.ToArray();
        }
    }

    public string[] Lines(LogLevel level) => Array.ConvertAll(Array.FindAll(Log, e => e.Level == level), e => e.Message);

    public void ClearLog()
    {
        lock (log)
            log.Clear();
    }

    /// <summary>Delivers what the facade posted.</summary>
    public void Frame() => Host.RunFrame();

    public void Dispose()
    {
        PlatformLog.RemoveSink(sink);
        Facade.Reset();
        Host.Dispose();
    }
}

/// <summary>A handler that records what reaches it.</summary>
internal sealed class Recorder
{
    public readonly List<string> Got = [];

    public Recorder() => Handler = new VPEventHandler(p => Got.Add("ok " + p), p => Got.Add("fail " + p));

    public VPEventHandler Handler { get; }
}
