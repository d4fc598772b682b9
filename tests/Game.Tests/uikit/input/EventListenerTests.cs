/*
 * Checks the two components that pass an object's messages on: one to callbacks, the other to a
 * second object. Both tests play real pointer input through an EventRig, so the messages come from
 * the event camera as they would in use. Both components are disabled before the input starts and
 * must work all the same.
 */
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.input;

[Collection(VirtualScreenCollection.Name)]
public class EventListenerTests
{
    [Fact]
    public void One_listener_per_object_calls_back_with_its_object_first_for_the_press_the_release_and_the_click()
    {
        using var rig = new EventRig();
        var go = rig.Box("A", 100, 100, 300, 300).Owner;
        var heard = new List<string>();
        // Get adds the listener on the first call and returns that same one afterwards, so
        // handlers from several callers gather on one component.
        var listener = Lumo2UIEventListener.Get(go);
        Assert.Same(listener, Lumo2UIEventListener.Get(go));
        listener.onPress += (o, down) => heard.Add(o.Name + " press " + down);
        listener.onClick += o => heard.Add(o.Name + " click");
        listener.onDrag += (o, d) => heard.Add(FormattableString.Invariant($"{o.Name} drag {d.X}"));
        // The handlers answer while the component is disabled as well.
        listener.Enabled = false;

        // The finger leaves A, which ends at x = 300, so the release brings no click.
        rig.Play("d0@200,200 | m0@400,200 | u0");

        Assert.Equal(["A press True", "A drag 200", "A press False"], heard);
        heard.Clear();
        rig.Play("d0@200,200 | u0");
        Assert.Equal(["A press True", "A press False", "A click"], heard);
    }

    [Theory]
    [InlineData(false, "B:OnClick")]
    [InlineData(true, "B:OnHover true; B:OnPress true; B:OnPress false; B:OnHover true; B:OnSelect true; B:OnClick; B:OnInput x")]
    public void The_forwarder_passes_on_only_what_it_is_switched_for_and_never_scrolling_or_keys(bool everything, string expected)
    {
        using var rig = new EventRig();
        rig.UseEverything();
        var a = rig.Box("A", 100, 100, 300, 300);
        a.Enabled = false;
        // B is far from the pointer, so whatever it hears must have been forwarded.
        var b = rig.Box("B", 1500, 100, 1700, 300);
        var forward = a.Owner.AddComponent<Lumo2UIForwardEvents>();
        forward.target = b.Owner;
        forward.onClick = true;
        if (everything)
        {
            // Double click, drag, drop and submit are switched on too, but this script causes none
            // of them.
            forward.onHover = forward.onPress = forward.onDoubleClick = forward.onSelect = true;
            forward.onDrag = forward.onDrop = forward.onInput = forward.onSubmit = true;
        }
        forward.Enabled = false;

        var heard = rig.Play("M@200,200 | MD0 | MU0 | S:0.5 | K+Tab | K-Tab | K+X T:x | K-X");

        // Keeps B's entries and cuts off the frame number: "4 B:OnClick" becomes "B:OnClick".
        var forwarded = string.Join("; ", heard.Split("; ").Where(e => e.Contains("B:")).Select(e => e[(e.IndexOf(' ') + 1)..]));
        Assert.Equal(expected, forwarded);
        // A did hear the scroll and the key, so their absence at B is the forwarder's doing.
        Assert.Contains("A:OnScroll", heard);
        Assert.Contains("A:OnKey 9", heard);
    }
}
