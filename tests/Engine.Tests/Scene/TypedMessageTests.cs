/*
 * Checks how SendMessage and BroadcastMessage carry a value to private handlers looked up by name
 * on a scene object's components. Receiver records what reached it in Journal and Presses, and the
 * tests judge the sends by those records. The first test covers which handler a value may reach;
 * the second repeats sends on a parent and child until warm and then requires that further ones
 * allocate nothing.
 */
using System.Numerics;

namespace Kvw.Engine.Tests.Scene;

public class TypedMessageTests
{
    private sealed class Receiver : Behaviour
    {
        public List<string> Journal { get; } = [];

        public int Presses { get; private set; }

        /// <summary>
        /// Adds 1 for true and 100 for false, so the total shows both the number of calls and the
        /// value passed: one true press gives 1.
        /// </summary>
        private void OnPress(bool down) => Presses += down ? 1 : 100;

        private void OnDrag(Vector2 delta) => Journal.Add("drag " + delta.X + "," + delta.Y);

        private void OnScroll(float value) => Journal.Add("scroll " + value);

        private void OnKey(KeyCode key) => Journal.Add(key == KeyCode.Tab ? "tab" : "key " + (int)key);

        private void OnClick() => Journal.Add("click");

        /// <summary>
        /// Covers a handler whose return type is not void; Add2 returns true so that this fits one
        /// expression.
        /// </summary>
        private bool OnAnswer() => Journal.Add2("answer");

        private void OnBoxed(object value) => Journal.Add("boxed " + value);

        private void OnDrop(SceneObject dropped) => Journal.Add("drop " + dropped.Name);
    }

    [Fact]
    public void Value_messages_reach_exact_wider_and_argument_free_handlers_on_every_component()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var a = o.AddComponent<Receiver>();
        var b = o.AddComponent<Receiver>();
        // Disabled before any send, so the journal comparison for b shows that messages reach
        // disabled components as well.
        b.Enabled = false;

        o.SendMessage("OnPress", true);
        o.SendMessage("OnDrag", new Vector2(3, -4));
        o.SendMessage("OnScroll", 0.5f);
        o.SendMessage("OnKey", KeyCode.Escape);
        // A value that the handler does not take falls back to the handler without a parameter.
        o.SendMessage("OnClick", 1.5f);
        o.SendMessage("OnAnswer", true);
        o.SendMessage("OnBoxed", 7);
        o.SendMessage("OnDrop", (object)o);
        // An int is no SceneObject and there is no OnDrop without a parameter to fall back to, so
        // this send must add nothing: one drop is expected, not two.
        o.SendMessage("OnDrop", 3);
        o.SendMessage("OnNothing", 3);

        Assert.Equal(1, a.Presses);
        string[] expected = ["drag 3,-4", "scroll 0.5", "key 27", "click", "answer", "boxed 7", "drop o"];
        Assert.Equal(expected, a.Journal);
        Assert.Equal(expected, b.Journal);
    }

    [Fact]
    public void Sending_and_broadcasting_allocate_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.AddComponent<Receiver>();
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Receiver>();

        // Warm the caches, the journal's storage and the runtime's tiered code first.
        for (var i = 0; i < 200; i++)
        {
            parent.SendMessage("OnPress", true);
            parent.SendMessage("OnClick", false);
            parent.SendMessage("OnKey", KeyCode.Tab);
            parent.BroadcastMessage("OnPress", false);
        }
        // The warm rounds leave 200 x 2 = 400 entries and each measured run adds 100 clicks, so
        // the list can take 16 runs before it would grow and allocate.
        parent.GetComponent<Receiver>()!.Journal.Capacity = 2000;
        Assert.Equal(0, Kvw.Game.Tests.Allocations.Quietest(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                parent.SendMessage("OnPress", true);
                parent.SendMessage("OnClick", false);
                parent.BroadcastMessage("OnPress", false);
            }
        }));
    }
}

internal static class JournalExtensions
{
    public static bool Add2(this List<string> list, string item)
    {
        list.Add(item);
        return true;
    }
}
