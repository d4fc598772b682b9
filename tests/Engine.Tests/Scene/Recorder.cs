/*
 * Turns the engine's hook calls into text that tests can compare in order. Each override does
 * nothing but append one entry, so the list order is the call order. Journal and Tag have to be
 * set before the first hook of interest, since until then entries go to the instance's own list
 * under "r".
 */
namespace Kvw.Engine.Tests.Scene;

/// <summary>Writes every lifecycle hook it receives, as "tag:hook", to a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string> Journal { get; set; } = [];

    public string Tag { get; set; } = "r";

    protected internal override void OnAwake() => Journal.Add(Tag + ":awake");

    protected internal override void OnEnabled() => Journal.Add(Tag + ":enable");

    protected internal override void OnStart() => Journal.Add(Tag + ":start");

    protected internal override void OnUpdate() => Journal.Add(Tag + ":update");

    protected internal override void OnLateUpdate() => Journal.Add(Tag + ":late");

    protected internal override void OnDisabled() => Journal.Add(Tag + ":disable");

    protected internal override void OnDestroyed() => Journal.Add(Tag + ":destroy");

    /// <summary>
    /// The flag is written as .NET prints a bool, so pausing gives "r:pause True" with the default
    /// tag.
    /// </summary>
    protected internal override void OnApplicationPause(bool paused) => Journal.Add(Tag + ":pause " + paused);

    protected internal override void OnApplicationQuit() => Journal.Add(Tag + ":quit");
}
