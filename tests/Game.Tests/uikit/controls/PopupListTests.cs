/*
 * Tests a popup list from opening to closing: selection and its announcements, placement, keys,
 * highlight, animation, item colliders and localized texts. Rig builds the control and records
 * announced selections; tests run a first frame, in which the starting selection is shown and
 * announced, and then open the list with a click message. The open list is a separate object under
 * the UI root, which the tests find by name and inspect through its labels, sprites and colliders.
 */
using System.Numerics;
using System.Text;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.input;
using Kvw.Game.Tests.uikit.text;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.controls;

[Collection(VirtualScreenCollection.Name)]
public class PopupListTests
{
    /// <summary>
    /// A list control 300 x 40 pixels under a UI root of pixel units on the event rig's screen, on the test
    /// atlas (background "frame" with 24-pixel borders, highlight "frame" too) with a 20-pixel font.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(float y = 0f, float width = 300f, Action<Lumo2UIPopupList>? set = null, params string[] items)
        {
            Events = new EventRig(step: 0.05);
            var root = new SceneObject("UI");
            // Makes one local unit under the root one pixel, so positions there can be compared
            // directly with pixel sizes such as the control's height of 40.
            root.Transform.LocalScale = new Vector3(EventRig.PixelToWorld, EventRig.PixelToWorld, 1f);
            Root = root.Transform;
            var go = new SceneObject("list");
            go.SetActive(false);
            go.Transform.SetParent(Root, false);
            go.Transform.LocalPosition = new Vector3(0f, y, 0f);
            go.Transform.LocalScale = new Vector3(width, 40f, 1f);
            var atlas = TestAtlas.Create();
            var face = go.AddComponent<Lumo2UISprite>();
            face.atlas = atlas;
            face.spriteName = "red";
            Shown = new SceneObject("shown").AddComponent<Lumo2UILabel>();
            List = go.AddComponent<Lumo2UIPopupList>();
            List.atlas = atlas;
            List.font = TextFonts.NewFont(TextFonts.Load(TextFonts.SansPath), 20);
            List.backgroundSprite = "frame";
            List.highlightSprite = "frame";
            List.textLabel = Shown;
            List.items = items.Length > 0 ? [.. items] : ["alpha", "beta", "gamma"];
            List.onSelectionChange = s => Announced.Add(s);
            // Runs after the defaults, so it can replace them, and before activation, so the list
            // wakes with its values. The recorder is already attached, so a selection set here may
            // be recorded too.
            set?.Invoke(List);
            go.SetActive(true);
        }

        public EventRig Events { get; }

        public Transform Root { get; }

        public Lumo2UIPopupList List { get; }

        public Lumo2UILabel Shown { get; }

        public List<string> Announced { get; } = [];

        /// <summary>
        /// Null when no list object exists, so Labels may be read only while one does.
        /// </summary>
        public SceneObject? Child => Root.Find("Drop-down List")?.Owner;

        public Lumo2UILabel[] Labels => Child!.GetComponentsInChildren<Lumo2UILabel>();

        public void Frames(int n) => Events.Host.RunFrames(n);

        public void Open()
        {
            List.Owner.SendMessage("OnClick");
            Assert.True(List.isOpen);
        }

        /// <summary>
        /// Calls the item's handler directly, without pointer or collider; an item with no press
        /// handler makes it throw.
        /// </summary>
        public void Press(Lumo2UILabel label) => Lumo2UIEventListener.Get(label.Owner).onPress!(label.Owner, true);

        public void Dispose() => Events.Dispose();
    }

    [Fact]
    public void The_first_item_is_shown_and_announced_once_and_a_pressed_item_is_announced_once()
    {
        using var rig = new Rig();
        Assert.Empty(rig.Announced);
        rig.Frames(1);
        Assert.Equal(["alpha"], rig.Announced);
        Assert.Equal("alpha", rig.Shown.text);

        rig.Open();
        var labels = rig.Labels;
        Assert.Equal(["alpha", "beta", "gamma"], labels.Select(l => l.text));
        rig.Press(labels[1]);
        // The second press picks the item already selected, so it must add no announcement; the
        // list also stays open after both.
        rig.Press(labels[1]);
        Assert.Equal(["alpha", "beta"], rig.Announced);
        Assert.Equal("beta", rig.List.selection);
        Assert.True(rig.List.isOpen);

        // A preset selection outside the items is still shown and announced.
        using var preset = new Rig(set: l => l.selection = "omega");
        // Drops whatever assigning the selection announced, so that the check covers the first
        // frame alone.
        preset.Announced.Clear();
        preset.Frames(1);
        Assert.Equal(["omega"], preset.Announced);
        Assert.Equal("omega", preset.Shown.text);
    }

    [Theory]
    [InlineData(-300f, true)]
    [InlineData(300f, false)]
    public void An_automatic_list_opens_above_a_control_in_the_lower_half_and_below_one_in_the_upper(float y, bool above)
    {
        using var rig = new Rig(y);
        rig.Frames(1);
        rig.Open();
        // Ten frames of 0.05 s let the opening animation finish, so the final positions are
        // measured.
        rig.Frames(10);
        var childY = rig.Child!.Transform.LocalPosition.Y;
        // A label's position is its top edge, relative to the list object. With y = -300 the
        // control's top is at -280 and the lowest label's bottom, 20 below its top, may not go
        // under that. With y = 300 the control's bottom is at 280 and no label's top may be
        // higher.
        var tops = rig.Labels.Select(l => childY + l.cachedTransform.LocalPosition.Y).ToArray();
        if (above)
            Assert.True(tops.Min() - 20f >= y + 20f - 0.01f, string.Join(", ", tops));
        else
            Assert.True(tops.Max() <= y - 20f + 0.01f, string.Join(", ", tops));
    }

    [Fact]
    public void Arrow_keys_stop_at_either_end_and_escape_closes_the_list()
    {
        using var rig = new Rig();
        rig.Frames(1);
        rig.Open();
        rig.Frames(10);
        rig.List.Owner.SendMessage("OnKey", KeyCode.UpArrow);
        Assert.Equal(["alpha"], rig.Announced);
        // Of three presses from the first of three items, two move the selection and the third has
        // nowhere to go, so it announces nothing.
        foreach (var _ in Enumerable.Range(0, 3))
            rig.List.Owner.SendMessage("OnKey", KeyCode.DownArrow);
        Assert.Equal(["alpha", "beta", "gamma"], rig.Announced);
        rig.List.Owner.SendMessage("OnKey", KeyCode.Escape);
        Assert.False(rig.List.isOpen);
    }

    [Fact]
    public void Not_animated_the_list_shows_and_hides_at_once_and_the_highlight_jumps()
    {
        using var rig = new Rig(set: l => l.isAnimated = false);
        rig.Frames(1);
        rig.Open();
        var child = rig.Child!;
        Assert.Empty(child.GetComponentsInChildren<Lumo2UITweener>());
        var labels = rig.Labels;
        // The first sliced sprite is the background and the second the highlight.
        var highlight = child.GetComponentsInChildren<Lumo2UISprite>().Where(s => s is Lumo2UISlicedSprite).ElementAt(1);
        // Offset between label and highlight while "alpha" is selected; after the hover the
        // highlight must have the same offset to the third label, with no frame run in between.
        var jump = labels[0].cachedTransform.LocalPosition - highlight.cachedTransform.LocalPosition;
        Lumo2UIEventListener.Get(labels[2].Owner).onHover!(labels[2].Owner, true);
        Assert.Equal(labels[2].cachedTransform.LocalPosition - jump, highlight.cachedTransform.LocalPosition);
        // The highlight's 24-pixel border lies outside the text, which puts its corner 24 to the
        // left of the label's and 24 above it.
        Assert.Equal(new Vector3(-24f, 24f, 0f), highlight.cachedTransform.LocalPosition - labels[2].cachedTransform.LocalPosition);

        rig.List.Owner.SendMessage("OnSelect", false);
        // The list is hidden within the call, but its object is destroyed only by the next frame.
        Assert.False(child.ActiveSelf);
        rig.Frames(1);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void A_closing_animated_list_fades_without_colliders_and_goes_after_the_animation_time()
    {
        using var rig = new Rig();
        rig.Frames(1);
        rig.Open();
        var child = rig.Child!;
        Assert.NotEmpty(child.GetComponentsInChildren<Lumo2TweenPosition>());
        rig.Frames(10);
        rig.List.Owner.SendMessage("OnClick");
        Assert.False(rig.List.isOpen);
        // Colliders go off as soon as the list closes, so items that are still fading take no more
        // presses.
        Assert.All(child.GetComponentsInChildren<Collider>(), c => Assert.False(c.Enabled));
        // After 0.1 s the widgets are partly faded and still exist; after three more frames, 0.25
        // s in all, the list object is gone.
        rig.Frames(2);
        Assert.False(child.IsDestroyed);
        Assert.All(child.GetComponentsInChildren<Lumo2UIWidget>(), w => Assert.InRange(w.color.a, 0.01f, 0.99f));
        rig.Frames(3);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void Item_colliders_span_the_widest_item_or_the_control_less_the_side_padding()
    {
        foreach (var width in new[] { 40f, 600f })
        {
            using var rig = new Rig(width: width, items: ["a", "a much longer item", "b"]);
            rig.Frames(1);
            rig.Open();
            var labels = rig.Labels;
            var widest = labels.Max(l => l.relativeSize.X * 20f);
            // The padding takes (24 + 4) * 2 = 56 pixels. A width of 40 leaves -16, so the widest
            // text decides; a width of 600 leaves 544.
            var expected = MathF.Max(widest, width - ((24f + 4f) * 2f));
            foreach (var l in labels)
            {
                var box = l.Owner.GetComponent<BoxCollider>()!;
                // The collider is measured in the label's own units, of 20 pixels each, hence the
                // factor. A centre at half the width means that the box starts at the label's left
                // edge.
                Assert.Equal(expected, box.Size.X * 20f, 2);
                Assert.Equal(expected * 0.5f, box.Center.X * 20f, 2);
                Assert.Equal(24f / 20f, box.Size.Y, 4);
            }
        }
    }

    [Fact]
    public void A_localized_list_shows_texts_while_the_selection_and_announcements_keep_the_keys()
    {
        using var rig = new Rig(set: l => l.isLocalized = true, items: ["k.one", "k.two"]);
        // A stored language choice could override the one set here. The texts must be ready before
        // the first frame, which shows the starting item.
        Preferences.DeleteKey(Lumo2Localization.LanguagePreference);
        var loc = Lumo2Localization.instance;
        loc.languages = [new TextAsset("English", Encoding.UTF8.GetBytes("k.one = One\nk.two = Two")) { Name = "English" }];
        loc.currentLanguage = "English";
        try
        {
            rig.Frames(1);
            Assert.Equal("One", rig.Shown.text);
            rig.Open();
            Assert.Equal(["One", "Two"], rig.Labels.Select(l => l.text));
            rig.Press(rig.Labels[1]);
            // Announcements and the selection carry the key "k.two", while the label shows its
            // text, "Two".
            Assert.Equal(["k.one", "k.two"], rig.Announced);
            Assert.Equal("k.two", rig.List.selection);
            Assert.Equal("Two", rig.Shown.text);
        }
        finally
        {
            // The localization object is shared through a static property, so it is destroyed to
            // keep these languages out of other tests.
            EngineObject.DestroyNow(loc.Owner);
        }
    }

    [Theory]
    [InlineData("one item")]
    [InlineData("no atlas")]
    [InlineData("no font")]
    public void A_list_that_cannot_open_only_closes_on_a_click(string lack)
    {
        using var rig = new Rig(set: l =>
        {
            if (lack == "one item")
                l.items = ["only"];
            else if (lack == "no atlas")
                l.atlas = null;
            else
                l.font = null;
        });
        rig.Frames(1);
        // The list is closed beforehand, so the click must leave it closed and create no list
        // object, whichever of the three things is lacking.
        rig.List.Owner.SendMessage("OnClick");
        Assert.False(rig.List.isOpen);
        Assert.Null(rig.Child);
    }
}
