/*
 * Checks Physics.Raycast against box colliders: which box wins, how limits and masks filter, and
 * how boxes follow their objects' transforms and states. Box builds the colliders and Hit turns a
 * cast into a short text or null, so one assertion covers both the name and the distance. Boxes
 * stay in the host's world for the rest of a test, so later casts meet everything placed before
 * them.
 */
using System.Numerics;

namespace Kvw.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Starts 100 units before the origin, so a face at depth z is hit at distance z + 100.
    /// </summary>
    private static readonly Ray Forward = new(new Vector3(0, 0, -100), Vector3.UnitZ);

    private static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.LocalPosition = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// Gives for example "near@110", or null on a miss. The default mask of -1 has all bits set and
    /// so takes in all layers.
    /// </summary>
    private static string? Hit(Ray ray, float distance = float.PositiveInfinity, int mask = -1, bool triggers = true) =>
        Kvw.Engine.Physics.Raycast(ray, out var hit, distance, mask, triggers) ? hit.Collider!.Name + "@" + hit.Distance : null;

    [Fact]
    public void The_closest_box_on_the_masked_layers_within_the_distance_is_hit()
    {
        using var host = new HeadlessHost();
        Box("far", new Vector3(0, 0, 50), new Vector3(10, 10, 0));
        Box("near", new Vector3(0, 0, 10), new Vector3(10, 10, 0), layer: 5);
        Box("beside", new Vector3(30, 0, 0), new Vector3(10, 10, 0));

        Assert.Equal("near@110", Hit(Forward));
        // Clearing bit 5 takes out the layer of "near", so the ray goes on to "far" at 50 + 100.
        Assert.Equal("far@150", Hit(Forward, mask: ~(1 << 5)));
        // The limit is inclusive: a box at exactly 110 is hit, but not with a limit of 109.
        Assert.Equal("near@110", Hit(Forward, distance: 110));
        Assert.Null(Hit(Forward, distance: 109));
        Assert.Null(Hit(Forward, mask: 0));
        // At x = 20 the ray passes between "near", which ends at 5, and "beside", which begins at
        // 25.
        Assert.Null(Hit(new Ray(new Vector3(20, 0, -100), Vector3.UnitZ)));
        // Edges belong to the box.
        Assert.Equal("beside@100", Hit(new Ray(new Vector3(25, 5, -100), Vector3.UnitZ)));
        Assert.Null(Hit(Forward, distance: float.NaN));
    }

    [Fact]
    public void Boxes_turn_scale_and_move_with_their_objects()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent").Transform;
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var box = Box("child", Vector3.Zero, new Vector3(4, 1, 1));
        // Local x covers 1 to 5, which the parent's scale doubles to 2 to 10. The front face lies
        // at z = -1, hence distance 99.
        box.Center = new Vector3(3, 0, 0);
        box.Transform.SetParent(parent, false);

        // Local x runs along world y, twice as long: the box covers y 2..10 and x -1..1.
        Assert.Equal("child@99", Hit(new Ray(new Vector3(0, 9, -100), Vector3.UnitZ)));
        // Would hit if the parent's scale applied but its quarter turn did not.
        Assert.Null(Hit(new Ray(new Vector3(9, 0, -100), Vector3.UnitZ)));
        Assert.Null(Hit(new Ray(new Vector3(0, 1, -100), Vector3.UnitZ)));

        // A sibling under the same parent, and the box's own move after a cast, are seen at once.
        var sibling = Box("sibling", Vector3.Zero, new Vector3(1, 1, 1));
        sibling.Transform.SetParent(parent, false);
        // Becomes world y = -6 and z = -2; half the doubled depth puts the front face at -3, so
        // the distance is 97.
        sibling.Transform.LocalPosition = new Vector3(-3, 0, -1);
        Assert.Equal("sibling@97", Hit(new Ray(new Vector3(0, -6, -100), Vector3.UnitZ)));
        // The offset of -3 cancels the centre of 3, so the box now covers world y -4 to 4, with
        // its front face at z = -5.
        box.Transform.LocalPosition = new Vector3(-3, 0, -2);
        Assert.Equal("child@95", Hit(new Ray(new Vector3(0, 2, -100), Vector3.UnitZ)));
        box.Transform.LocalPosition = Vector3.Zero;
        EngineObject.DestroyNow(sibling.Owner);

        parent.LocalPosition = new Vector3(0, 0, 500000);
        Assert.Null(Hit(new Ray(new Vector3(0, 9, -100), Vector3.UnitZ), distance: 1000));
        parent.LocalPosition = Vector3.Zero;
        // Zero scale shrinks the box to a point that lies on this ray, and it still must not be
        // hit.
        parent.LocalScale = Vector3.Zero;
        Assert.Null(Hit(new Ray(new Vector3(0, 0, -100), Vector3.UnitZ)));
    }

    [Fact]
    public void Disabled_inactive_destroyed_and_optionally_trigger_boxes_are_not_hit_and_one_that_holds_the_origin_neither()
    {
        using var host = new HeadlessHost();
        var box = Box("b", Vector3.Zero, new Vector3(10, 10, 10));
        box.IsTrigger = true;
        Assert.Equal("b@95", Hit(Forward));
        Assert.Null(Hit(Forward, triggers: false));
        // This ray starts inside the box, and the far wall does not count as a hit either.
        Assert.Null(Hit(new Ray(Vector3.Zero, Vector3.UnitZ)));

        box.Enabled = false;
        Assert.Null(Hit(Forward));
        box.Enabled = true;
        box.Owner.SetActive(false);
        Assert.Null(Hit(Forward));
        box.Owner.SetActive(true);
        Assert.Equal("b@95", Hit(Forward));
        EngineObject.DestroyNow(box.Owner);
        Assert.Null(Hit(Forward));
    }
}
