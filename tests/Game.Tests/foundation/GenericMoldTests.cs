/*
 * Checks that GenericMold.Instantiate finds a mold through the path in the class's attribute and
 * returns a fresh copy of it, after the test has registered a builder under that path.
 */
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Game.Tests.foundation;

public class GenericMoldTests
{
    [MoldPath("Molds/Tests/GenericMoldSlot")]
    public class Slot : Behaviour
    {
        public int Awoken;

        protected override void OnAwake() => Awoken++;
    }

    public class Unmarked : Behaviour
    {
    }

    [Fact]
    public void Instantiate_copies_the_named_mold_at_the_origin()
    {
        using var host = new HeadlessHost();
        Resources.Register("Molds/Tests/GenericMoldSlot", () =>
        {
            var o = new SceneObject("slot");
            // Placed away from the origin so that the zero position of the copy proves a reset.
            o.Transform.Position = new System.Numerics.Vector3(9, 9, 9);
            o.AddComponent<Slot>();
            return o;
        });
        var a = GenericMold.Instantiate<Slot>();
        var b = GenericMold.Instantiate<Slot>();
        Assert.NotSame(a, b);
        Assert.Equal(1, a.Awoken);
        Assert.Equal(System.Numerics.Vector3.Zero, a.Transform.Position);
        Assert.Equal("slot(Clone)", a.Owner.Name);
        // Without a mold path there is nothing to look up, so the call throws.
        Assert.ThrowsAny<ArgumentException>(() => GenericMold.Instantiate<Unmarked>());
    }
}
