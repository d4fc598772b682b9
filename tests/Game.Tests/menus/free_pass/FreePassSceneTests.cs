/*
 * Follows a two-second time pass from the server's reply to the countdown shown in a scene. A web
 * rig fetches the pass, and its response stays on the CGameSystem singleton after that rig is
 * gone. A second rig then opens a test scene, whose configuration starts a FreePassTimeProcessor
 * over QVA.My's pass and serves as its host: it runs the processor's routine, records each report
 * and passes it to the frame. The test reads both the recorded reports and the state of the frame.
 */
using System.Collections;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Game.Tests.web;
using Kvw.Menus;
using Kvw.Peers;
using Kvw.Shell;
using Kvw.Web;

namespace Kvw.Game.Tests.menus;

/// <summary>A newer scene's configuration that shows the time pass in its frame, as the menu scenes do.</summary>
public sealed class FreePassTestConfig : SceneKVWBindConfig, FreePassTimeSceneConfig
{
    public readonly List<(bool Active, string Text)> Reports = [];
    public FreePassTimeProcessor? Processor;
    public FreePassTimeFrame? freePassTimeFrame;

    protected override void OnAwake() => BindChildren();

    /// <summary>
    /// Reads QVA.My and its pass without a null check, so both must be set before the scene starts.
    /// </summary>
    protected override void OnStart()
    {
        Processor = new FreePassTimeProcessor(this, QVA.My!.FreePass!);
        Processor.StartProcess();
    }

    public Routine StartFreePassProcess(IEnumerator freePassProcess) => StartRoutine(freePassProcess);

    public void StopFreePassProcess(Routine processCo) => StopRoutine(processCo);

    /// <summary>
    /// Records the report before touching the frame, so Reports fills even when no frame is
    /// attached.
    /// </summary>
    public void OnUpdateFreePassTime(bool active, string timeString)
    {
        Reports.Add((active, timeString));
        freePassTimeFrame?.ApplyLeftTime(active, timeString);
    }
}

public sealed class FreePass2TestScene : SceneKVW
{
    public const int Id = 28;

    public FreePass2TestScene()
        : base(Id)
    {
    }

    /// <summary>
    /// Wires the label and the frame by hand, since the configuration and the frame's view read
    /// them from these fields.
    /// </summary>
    public static SceneObject BuildTemplate()
    {
        var o = new SceneObject(nameof(FreePass2TestScene));
        var config = o.AddComponent<FreePassTestConfig>();
        var frameObject = new SceneObject("FreePassTimeFrame");
        frameObject.Transform.SetParent(o.Transform, false);
        var label = new SceneObject("LeftTime");
        label.Transform.SetParent(frameObject.Transform, false);
        var frame = frameObject.AddComponent<FreePassTimeFrame>();
        frame.view.LeftTime = label.AddComponent<WidgetLabel>();
        config.freePassTimeFrame = frame;
        return o;
    }
}

[Collection(ShellCollection.Name)]
public sealed class FreePassSceneTests
{
    [Fact]
    public async Task A_scene_counts_the_servers_time_pass_down_on_the_simulated_clock_and_hides_its_frame_at_the_end()
    {
        // The login's batch fetches the pass; the menus read it later through the player model.
        await using (var web = WebRig.Start())
        {
            web.Peer.UseStandardAnswers();
            web.Peer.Handle("game.getUserFreePass", _ => GameReply.Ok(GameAnswers.FreePass(2)));
            web.LogIn();
            var replies = new List<string>();
            new WebRequest2().getUserFreePass();
            WebRequest2.Request(replies.Add);
            web.Until(() => replies.Count == 1, "the time pass");
        }
        Assert.Equal("1800000002", CGameSystem.Instance.userFreePassResponse?.EndTime);

        using var rig = new NewerSceneRig(step: 0.05);
        var path = NewerSceneRig.PathOf(typeof(FreePass2TestScene));
        Kvw.Engine.Resources.Register(path, FreePass2TestScene.BuildTemplate);
        var myBefore = QVA.My;
        try
        {
            // Has to come before SceneManager.Open, because the configuration builds its processor
            // from this pass in OnStart.
            QVA.My = new MyInfo { FreePass = new MyInfo.MyFreePass() };
            Assert.True(QVA.My.FreePass.AcceptedCash);

            SceneManager.Open([.. rig.Scenes, new FreePass2TestScene()], FreePass2TestScene.Id, null);
            rig.Settle();
            var config = (FreePassTestConfig)rig.Current.SceneConfig!;
            var frame = config.freePassTimeFrame!;
            Assert.True(frame.Owner.ActiveSelf);
            // Time has already passed since the two seconds began and fractions are cut off, so
            // the first text reads 01.
            Assert.Equal((true, "00:00'01''"), config.Reports[0]);
            Assert.Equal("00:00'01''", frame.view.LeftTime!.Text);

            // Eighty frames of 0.05 s make four seconds, twice the pass's length, so a countdown
            // that never ends fails the next assertion instead of hanging.
            for (var i = 0; i < 80 && config.Processor!.IsRunning; i++)
                rig.Frame();
            Assert.False(config.Processor!.IsRunning);
            Assert.False(frame.Owner.ActiveSelf);
            Assert.Equal((false, FreePassTimeProcessor.InactiveText), config.Reports[^1]);
            // Several reports fall within one second and repeat its text, so only the distinct
            // texts are compared.
            Assert.Equal(["00:00'01''", "00:00'00''"], config.Reports.Where(r => r.Active).Select(r => r.Text).Distinct());

            // Two more simulated seconds must add no report once the routine has ended.
            var heard = config.Reports.Count;
            for (var i = 0; i < 40; i++)
                rig.Frame();
            Assert.Equal(heard, config.Reports.Count);
        }
        finally
        {
            // Both values are static state that would otherwise reach the tests that run later.
            QVA.My = myBefore;
            CGameSystem.Instance.userFreePassResponse = null;
            Kvw.Engine.Resources.Unregister(path);
        }
    }
}
