using System.Reflection;
using Kvw.Engine;
using Kvw.Play;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.play;

/// <summary>
/// A copy of scene 31's template on a simulated host, tied to a play's data with a rules program and an engine
/// configuration, without the scene machine. The rules' events are raised as the rules raise them.
/// </summary>
internal sealed class Ingame2HudRig : IDisposable
{
    private static readonly BindingFlags Backing = BindingFlags.Instance | BindingFlags.NonPublic;

    public Ingame2HudRig()
    {
        Host = new HeadlessHost(step: 1.0 / 60);
        GameContent.Switcher();
        Host.World.MakeCurrent();
        Ingame2SceneMolds.RegisterMissing();
        var mold = (SceneObject)Resources.Load(Ingame2SceneMolds.TemplatePath)!;
        Hud = SceneObject.Instantiate(mold).GetComponent<Ingame2SceneConfig>()!;
        // The engine start runs the configuration's own start once; the play is tied after it.
        Host.RunFrame();
        Rules = new KVWProgram { LifeMax = 100f };
        Engine = new SceneObject("engine").AddComponent<KVBMarlConfig>();
        Data = new IngameScene.LoadedData { PlayerProgram = Rules, PlayerConfig = Engine };
    }

    public HeadlessHost Host { get; }

    public Ingame2SceneConfig Hud { get; }

    public KVWProgram Rules { get; }

    public KVBMarlConfig Engine { get; }

    public IngameScene.LoadedData Data { get; }

    public Ingame2SceneTopFrameView Top => Hud.topFrame!.view;

    public void Attach() => Hud.AttachPlay(Data);

    /// <summary>Each of the nine events the HUD listens to, as the rules raise them.</summary>
    public void RaiseAll()
    {
        Get<KVWProgram.OnEventFeverStateCallback>("OnEventFeverOff")?.Invoke(Rules, false);
        Get<KVWProgram.OnEventFeverStateCallback>("OnEventFeverFull")?.Invoke(Rules, false);
        Get<KVWProgram.OnEventFeverOnCallback>("OnEventFeverOn")?.Invoke(Rules, 1000);
        Get<KVWProgram.OnEventLifeCallback>("OnLife")?.Invoke(Rules, -1f, false);
        Get<KVWProgram.OnEventGaugeRefillCallback>("OnGaugeRefill")?.Invoke(Rules, true);
        Get<KVWProgram.OnEventCalcScore>("OnCalcScore")?.Invoke(Rules);
        Get<KVWProgram.OnEventCalcMaxCombo>("OnCalcMaxCombo")?.Invoke(Rules);
        Get<KVWProgram.OnEventCalcAccuracy>("OnCalcAccuracy")?.Invoke(Rules);
        Get<KVWProgram.OnEventCalcFeverGauge>("OnCalcFeverGauge")?.Invoke(Rules);
    }

    public T? Get<T>(string name)
        where T : Delegate => (T?)typeof(KVWProgram).GetField(name, Backing)!.GetValue(Rules);

    /// <summary>How many of the rules' events have a listener.</summary>
    public int Subscribed() =>
        new[] { "OnEventFeverOff", "OnEventFeverFull", "OnEventFeverOn", "OnLife", "OnGaugeRefill", "OnCalcScore", "OnCalcMaxCombo", "OnCalcAccuracy", "OnCalcFeverGauge", "OnBreakShield", "OnLucky" }
            .Count(n => typeof(KVWProgram).GetField(n, Backing)!.GetValue(Rules) != null);

    public void Dispose()
    {
        Resources.Unregister(Ingame2SceneMolds.TemplatePath);
        Host.Dispose();
    }
}
