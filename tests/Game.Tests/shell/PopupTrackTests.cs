/*
 * Drives PopupTrack on a simulated host and checks the exact order in which popups open, close and
 * are destroyed. PopupRig supplies the host, a parent transform and the factory for JournalPopup,
 * and each popup writes tagged lines to one static journal. A test shows or queues popups on a
 * track, moves time on with Frame, and compares the whole journal with the expected sequence. The
 * journal is emptied only when a rig is built, so the rig comes first in each test and popups are
 * made after it.
 */
using Kvw.Engine;
using Kvw.Game.Tests.uikit;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Game.Tests.shell;

[MoldPath(Mold)]
public sealed class JournalPopup : Popup
{
    public const string Mold = "Molds/Tests/JournalPopup";

    /// <summary>
    /// Static because popups are built by a registered factory and a test holds no list of its own
    /// to pass in. Test classes of one xUnit collection run one after another, which keeps two of
    /// them from writing here at once.
    /// </summary>
    public static List<string> Journal { get; } = [];

    /// <summary>
    /// Set by PopupRig.Make after creation, so an entry such as "?.Open" would mean that a popup
    /// opened before it was handed to a track.
    /// </summary>
    public string Tag = "?";

    public override void OnOpen() => Journal.Add(Tag + ".Open");

    public override void OnClose() => Journal.Add(Tag + ".Close");
}

/// <summary>A task host and a parent for popups on a simulated host.</summary>
internal sealed class PopupRig : IDisposable
{
    /// <summary>
    /// True only when the constructor made the host itself. A host passed in stays with the caller,
    /// and Dispose must leave it running.
    /// </summary>
    private readonly bool ownsHost;

    public PopupRig(HeadlessHost? host = null)
    {
        ownsHost = host == null;
        Host = host ?? new HeadlessHost(step: 0.1);
        // A host passed in may come with a task manager already, so a second one is added only
        // when the singleton is missing.
        if (CoroutineTaskManager.Singleton == null)
            new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        Parent = new SceneObject("popups").Transform;
        // The path must be the one in the MoldPath attribute on JournalPopup, which is why both
        // use the same constant. The factory builds a fresh object per call, so popups of one test
        // share nothing but the journal.
        Resources.Register(JournalPopup.Mold, () =>
        {
            var o = new SceneObject("journal popup");
            o.AddComponent<JournalPopup>();
            return o;
        });
        JournalPopup.Journal.Clear();
    }

    public HeadlessHost Host { get; }

    public Transform Parent { get; }

    public List<string> Journal => JournalPopup.Journal;

    public JournalPopup Make(string tag)
    {
        var p = Popup.CreatePopup<JournalPopup>(Parent);
        p.Tag = tag;
        return p;
    }

    /// <summary>One frame in which <paramref name="during"/> runs in the update pass.</summary>
    public void Frame(Action? during = null)
    {
        // With no action the frame runs without a probe, so no extra object takes part in it.
        if (during == null)
        {
            Host.RunFrame();
            return;
        }
        // The probe has to exist before the frame starts for its update to run inside it, and it
        // is destroyed straight afterwards so that later frames don't update it.
        var o = new SceneObject("during");
        o.AddComponent<Probe>().Action = during;
        Host.RunFrame();
        EngineObject.DestroyNow(o);
    }

    public void Dispose()
    {
        if (ownsHost)
            Host.Dispose();
    }

    private sealed class Probe : Behaviour
    {
        public Action? Action;

        protected override void OnUpdate()
        {
            Action?.Invoke();
            // Cleared after the call so that the action runs once, even if the probe were updated
            // again.
            Action = null;
        }
    }
}

[Collection(VirtualScreenCollection.Name)]
public class PopupTrackTests
{
    [Fact]
    public void A_made_popup_is_hidden_under_its_parent_and_on_no_track()
    {
        using var rig = new PopupRig();
        var p = rig.Make("a");
        Assert.Same(rig.Parent, p.Transform.Parent);
        // Creation alone must not open anything: the object stays inactive and OnOpen is not
        // called until a track shows the popup.
        Assert.False(p.Owner.ActiveSelf);
        Assert.False(p.IsOpen);
        Assert.Equal(System.Numerics.Vector3.One, p.Transform.LocalScale);
        Assert.Empty(rig.Journal);
    }

    [Fact]
    public void Popups_open_one_after_another_at_the_end_of_the_frame_in_which_the_one_before_closed()
    {
        using var rig = new PopupRig();
        using var log = new LogCapture();
        var track = new PopupTrack();
        var ends = 0;
        track.OnStartTrackCallback = () => rig.Journal.Add("start");
        track.OnEndTrackCallback = () => { ends++; rig.Journal.Add("end"); };
        var a = rig.Make("a");
        var b = rig.Make("b");
        var c = rig.Make("c");

        // Show on an idle track starts it and opens the popup within the call, with the start
        // callback ahead of OnOpen. No frame is needed.
        track.Show(a);
        Assert.Equal(["start", "a.Open"], rig.Journal);
        Assert.True(a.IsOpen);
        Assert.True(track.Running);
        Assert.True(log.Contains(LogLevel.Info, "PopupTrack.OnStartTrack"));

        // While a is open, both Add and Show only queue. The frame that follows proves it by
        // leaving the journal unchanged.
        track.Add(b);
        track.Show(c);
        rig.Frame();
        Assert.Equal(["start", "a.Open"], rig.Journal);

        // b opens in the very frame a closed, not one later.
        rig.Frame(() => a.Close());
        Assert.Equal(["start", "a.Open", "a.Close", "b.Open"], rig.Journal);
        Assert.True(b.IsOpen);
        Assert.False(c.Owner.ActiveSelf);

        // Closing b lets c open at the end of that same frame. Closing c then leaves the queue
        // empty, which is what fires the end callback, once.
        rig.Frame(() => track.CloseCurrentPopup());
        rig.Frame(() => c.Close());
        Assert.Equal(["start", "a.Open", "a.Close", "b.Open", "b.Close", "c.Open", "c.Close", "end"], rig.Journal);
        Assert.Equal(1, ends);
        Assert.False(track.Running);
        Assert.True(a.Owner.IsDestroyed && b.Owner.IsDestroyed && c.Owner.IsDestroyed);
    }

    [Fact]
    public void A_popup_that_only_hides_itself_is_closed_with_its_nested_track()
    {
        using var rig = new PopupRig();
        var track = new PopupTrack();
        var a = rig.Make("a");
        var inner = rig.Make("inner");
        var queued = rig.Make("queued");
        track.Show(a);
        a.NestedTrack.Show(inner);
        a.NestedTrack.Add(queued);

        // The popup switches its object off without calling Close. The track notices within the
        // frame and closes it anyway, then goes on to the open and the queued popup of the nested
        // track.
        rig.Frame(() => a.Owner.SetActive(false));

        // The queued popup never opened, yet it is told it closes.
        Assert.Equal(["a.Open", "inner.Open", "a.Close", "inner.Close", "queued.Close"], rig.Journal);
        Assert.True(a.Owner.IsDestroyed && inner.Owner.IsDestroyed && queued.Owner.IsDestroyed);
        Assert.False(track.Running);
        Assert.False(a.NestedTrack.Running);
    }

    [Fact]
    public void Close_all_closes_the_open_and_the_queued_popups_once_each()
    {
        using var rig = new PopupRig();
        var track = new PopupTrack();
        var ends = 0;
        track.OnEndTrackCallback = () => ends++;
        var a = rig.Make("a");
        var b = rig.Make("b");
        track.Show(a);
        track.Show(b);

        // Here a is open and b is only queued, so b gets an OnClose without an OnOpen. The two
        // frames afterwards would show a second close or a second end callback if there were one.
        track.CloseAll();
        rig.Frame();
        rig.Frame();

        Assert.Equal(["a.Open", "a.Close", "b.Close"], rig.Journal);
        Assert.Equal(1, ends);
        Assert.False(track.Running);
        Assert.False(track.OnBack());
    }

    [Fact]
    public void A_popup_shown_by_the_end_callback_waits_for_the_next_start()
    {
        using var rig = new PopupRig();
        var track = new PopupTrack();
        JournalPopup? late = null;
        track.OnEndTrackCallback = () =>
        {
            // Without this guard the callback would make and show one more popup at each later end
            // of the track.
            if (late != null)
                return;
            late = rig.Make("late");
            track.Show(late);
        };
        var a = rig.Make("a");
        track.Show(a);
        // Closing a ends the track, and the callback's Show then only queues the late popup. One
        // more frame doesn't start the track either; it takes an explicit StartTrack.
        rig.Frame(() => a.Close());
        rig.Frame();

        Assert.False(track.Running);
        Assert.False(late!.Owner.ActiveSelf);
        Assert.Equal(["a.Open", "a.Close"], rig.Journal);

        track.StartTrack();
        Assert.True(late.IsOpen);
        Assert.Equal(["a.Open", "a.Close", "late.Open"], rig.Journal);
    }

    [Fact]
    public void The_back_key_closes_the_innermost_popup_and_a_popup_that_may_not_close_still_takes_it()
    {
        using var rig = new PopupRig();
        var track = new PopupTrack();
        var outer = rig.Make("outer");
        var inner = rig.Make("inner");
        track.Show(outer);
        outer.NestedTrack.Show(inner);

        // The key reaches the nested track first, so inner closes and outer stays open. The close
        // is in the journal before any frame has run.
        Assert.True(track.OnBack());
        Assert.Equal(["outer.Open", "inner.Open", "inner.Close"], rig.Journal);
        Assert.True(outer.IsOpen);
        rig.Frame();

        // True means the key was taken, not that something closed. Outer refuses to close, yet the
        // key must not pass on to whatever lies behind the popup.
        outer.CloseableByBackButton = false;
        Assert.True(track.OnBack());
        rig.Frame();
        Assert.True(outer.IsOpen);

        outer.CloseableByBackButton = true;
        Assert.True(track.OnBack());
        rig.Frame();
        Assert.Equal(["outer.Open", "inner.Open", "inner.Close", "outer.Close"], rig.Journal);
        Assert.False(track.Running);
        Assert.False(track.OnBack());
    }

    [Fact]
    public void A_popup_destroyed_by_other_code_is_left_alone_and_the_next_opens_that_frame()
    {
        using var rig = new PopupRig();
        var track = new PopupTrack();
        var a = rig.Make("a");
        var b = rig.Make("b");
        track.Show(a);
        track.Add(b);

        // Destroying the object bypasses Close, so the journal has no "a.Close". The track still
        // moves on and opens b in the same frame.
        rig.Frame(() => EngineObject.Destroy(a.Owner));

        Assert.Equal(["a.Open", "b.Open"], rig.Journal);
        Assert.True(b.IsOpen);
        Assert.True(a.Owner.IsDestroyed);
        // CloseAll reports the close within the call, since the journal is compared with no frame
        // in between.
        track.CloseAll();
        Assert.Equal(["a.Open", "b.Open", "b.Close"], rig.Journal);
    }
}
