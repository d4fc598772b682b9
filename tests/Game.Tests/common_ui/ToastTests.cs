/*
 * Checks the toast presenter and its view: queueing, timing, animation events, and creation from a
 * registered template. Toast.Instance builds a presenter under the camera root on demand,
 * ShowToast queues a message, and the presenter destroys itself once the last toast is over. The
 * template built here stands in for the loaded bundle, with clips whose events drive the view's
 * sound and its hiding. Time advances in fixed steps, so the tests can state when things happen to
 * within a step or two.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Media;

namespace Kvw.Game.Tests.common_ui;

[Collection(ShellCollection.Name)]
public class ToastTests
{
    /// <summary>
    /// Seconds per rig frame, and the unit for the tolerances below.
    /// </summary>
    private const double Step = 0.01;

    // The view with its two clips: the intro sounds at its start, the outro ends the view, both through the relay.
    private static SceneObject Template()
    {
        var root = new SceneObject("Toast");
        var toast = root.AddComponent<Toast>();
        var view = new SceneObject("View");
        view.Transform.SetParent(root.Transform, false);
        var top = view.AddComponent<ToastTop>();
        toast.toastTop = top;
        top.Message = view.AddComponent<WidgetLabel>();
        top.particle = view.AddComponent<ParticleSystem>();
        // The clips must not start by themselves, and they run on unscaled time so that a toast
        // still plays while the game clock stands still.
        var animation = view.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        animation.UseUnscaledTime = true;
        var intro = new AnimationClip(ToastTop.IntroClip) { WrapMode = WrapMode.Once, Length = 0.3f };
        intro.AddEvent(new AnimationEvent(0.1f, "OnAnimationEvent", "com_popup"));
        // The end event sits exactly at the clip's length of 0.5. Without it nothing in this
        // template would tell the view to hide.
        var outro = new AnimationClip(ToastTop.OutroClip) { WrapMode = WrapMode.Once, Length = 0.5f };
        outro.AddEvent(new AnimationEvent(0.5f, "OnAnimationEvent", "AnimationEnd"));
        animation.AddClip(intro, intro.Name);
        animation.AddClip(outro, outro.Name);
        top.Animations = animation;
        // The relay sits on the animated object and passes clip events to its target, here the
        // view itself.
        view.AddComponent<QL2AnimationEventReceiver>().target.Target = view;
        // The view starts hidden, so a test that finds it active knows that a toast was shown.
        view.SetActive(false);
        return root;
    }

    private static MessageBoxRig Rig()
    {
        var rig = new MessageBoxRig(Step);
        // Registration has to come before the first read of Toast.Instance, which loads from this
        // path.
        Resources.Register(Toast.MoldPath, Template);
        return rig;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Three_toasts_queued_in_one_frame_follow_each_other_in_real_time_and_the_presenter_then_goes(float timeScale)
    {
        using var rig = Rig();
        try
        {
            // With scale 0 game time stands still, so the same timings in both cases prove that
            // the toasts follow real time.
            rig.Host.World.Clock.Scale = timeScale;
            var clock = rig.Host.World.Clock;
            var toast = Toast.Instance;
            Assert.Same(rig.CameraRoot, toast.Transform.Parent);
            var top = toast.toastTop!;
            var shown = new List<(string Text, double At)>();
            var hidden = new List<double>();
            var start = clock.RealElapsed;
            foreach (var text in new[] { "one", "two", "three" })
                toast.ShowToast(new ToastContext { Message = text });
            // The first message is on the label without a frame having run, so its time is 0.
            shown.Add((top.Message!.Text, 0));
            var wasActive = true;
            var frames = 0;
            // The cap of 1000 frames is about 10 seconds, above the 8.01 expected, and stops a
            // presenter that never goes from hanging the test.
            while (!toast.IsDestroyed && frames++ < 1000)
            {
                rig.Frame();
                var at = clock.RealElapsed - start;
                // A new toast is recognised by its changed text, so the queued messages must
                // differ from their neighbours.
                if (top.Message.Text != shown[^1].Text)
                    shown.Add((top.Message.Text, at));
                if (wasActive && !top.Owner.ActiveSelf)
                    hidden.Add(at);
                wasActive = top.Owner.ActiveSelf;
            }

            Assert.Equal(["one", "two", "three"], shown.Select(s => s.Text));
            // Toasts start 2.67 seconds apart, so the third shows at 5.34 and the presenter goes
            // at 8.01.
            Assert.InRange(shown[1].At, 2.67 - Step, 2.67 + Step);
            Assert.InRange(shown[2].At, 5.34 - Step, 5.34 + Step);
            // Each outro hides the view at its end, before the next toast shows.
            Assert.Equal(3, hidden.Count);
            // The view hides at about 2.5, which leaves some 0.17 seconds with nothing on screen
            // before the next toast.
            Assert.InRange(hidden[0], 2.5 - (2 * Step), 2.5 + (2 * Step));
            Assert.InRange(clock.RealElapsed - start, 8.01 - Step, 8.01 + (2 * Step));
            Assert.Equal(3, top.particle!.EmittedCount);
            Assert.True(top.IsDestroyed);
        }
        finally
        {
            rig.Host.World.Clock.Scale = 1f;
        }
    }

    [Fact]
    public void A_toast_asked_for_in_the_last_outro_is_shown_by_the_same_presenter_and_one_asked_for_later_by_a_new_one()
    {
        using var rig = Rig();
        var toast = Toast.Instance;
        Assert.Same(toast, Toast.Instance);
        toast.ShowToast(new ToastContext { Message = "first" });
        // At 2.3 seconds the queue is empty but the toast has not reached its 2.67, so the
        // presenter is still there to take another message.
        rig.Host.RunFor(2.3);
        Assert.Equal(0, toast.QueuedCount);
        Toast.Instance.ShowToast(new ToastContext { Message = "late" });
        // Now at 2.8, just past the changeover at 2.67, so the late message is on show.
        rig.Host.RunFor(0.5);
        Assert.False(toast.IsDestroyed);
        Assert.Equal("late", toast.toastTop!.Message!.Text);
        Assert.True(toast.toastTop.Owner.ActiveSelf);

        // This reaches 5.6, past the second toast's end at 5.34.
        rig.Host.RunFor(2.8);
        Assert.True(toast.IsDestroyed);
        var next = Toast.Instance;
        Assert.NotSame(toast, next);
        Assert.Same(rig.CameraRoot, next.Transform.Parent);
    }

    [Theory]
    [InlineData("AnimationEnd", false, false)]
    [InlineData("com_popup", true, true)]
    [InlineData("com_btn_esc", true, false)]
    [InlineData(null, true, false)]
    public void The_view_hides_on_the_end_event_plays_only_its_listed_sounds_and_ignores_the_rest(string? arg, bool staysShown, bool sounds)
    {
        using var rig = Rig();
        var top = Toast.Instance.toastTop!;
        top.Show(new ToastContext { Message = "hi" });
        // Stopping the clips leaves the direct call below as the only source of events.
        top.Animations!.Stop();
        var before = LLAudio.AutoDestroyList.Count;

        top.OnAnimationEventImpl(arg!);

        Assert.Equal(staysShown, top.Owner.ActiveSelf);
        Assert.Equal(sounds ? before + 1 : before, LLAudio.AutoDestroyList.Count);
    }

    [Fact]
    public void A_template_that_cannot_be_loaded_raises_naming_it_and_the_next_request_tries_again()
    {
        using var rig = Rig();
        Resources.Register(Toast.MoldPath, () => throw new IOException("bundle missing"));
        var e = Assert.Throws<InvalidOperationException>(() => Toast.Instance);
        Assert.Contains(Toast.MoldPath, e.Message);
        Assert.Contains("bundle missing", e.Message);
        Resources.Register(Toast.MoldPath, () => new SceneObject("no presenter"));
        Assert.Contains(Toast.MoldPath, Assert.Throws<InvalidOperationException>(() => Toast.Instance).Message);
        // Neither failure may leave a half-built object under the camera root.
        Assert.Equal(0, rig.CameraRoot.ChildCount);

        // A failed attempt must not be remembered: once a good template is registered, the same
        // property succeeds.
        Resources.Register(Toast.MoldPath, Template);
        Assert.NotNull(Toast.Instance);
    }
}
