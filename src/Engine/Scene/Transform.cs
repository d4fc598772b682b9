using System.Numerics;

namespace Kvw.Engine;

/// <summary>
/// Where an object sits: its parent, its ordered children, and its local position, rotation and
/// scale. World values are derived through the parents (row vectors: local × parent's world).
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> children = [];
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // World matrices are cached; a dirty node's descendants are always dirty too, so marking
    // stops at the first node that already is.
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private bool worldDirty = true;
    private bool inverseDirty = true;

    // The local matrix is read far more often than the placement changes (widget panels chain it per widget).
    private Matrix4x4 localMatrix = Matrix4x4.Identity;
    private bool localDirty;

    // What widget panels read to skip work: the tree count moves whenever something at or below this node
    // changes what widgets there would draw (a placement below it, the children, an object's activity or
    // components, a widget's depth, the look of a widget no panel has read; a panel that read a widget is told of
    // its look itself).
    // The placement stamp is the placement clock when this node's own placement or parent last changed; the
    // clock is the process's, as objects of one tree may come from several worlds (a host's and the default).
    private static long placementClock;
    private uint treeVersion;
    private uint walkVersion;
    private long placementStamp;

    /// <summary>The parent, or null for a root.</summary>
    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public int ChildCount => children.Count;

    /// <summary>The children in order, for the engine's own walks, which change none of them as they go.</summary>
    internal ReadOnlySpan<Transform> Children => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children);

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
                t = t.parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            // The same placement again (layout code that re-applies it each frame) changes nothing.
            if (localPosition == value)
                return;
            localPosition = value;
            localDirty = true;
            MarkWorldDirty();
            Placed();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var r = Quaternion.Normalize(value);
            if (localRotation == r)
                return;
            localRotation = r;
            localDirty = true;
            MarkWorldDirty();
            Placed();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (localScale == value)
                return;
            localScale = value;
            localDirty = true;
            MarkWorldDirty();
            Placed();
        }
    }

    public Vector3 Position
    {
        get => parent is null ? localPosition : VectorOps.Transform(localPosition, parent.LocalToWorld);
        set => LocalPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => parent is null ? localRotation : VectorOps.Multiply(parent.Rotation, localRotation);
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>The world scale, exact while no parent combines rotation with uneven scale.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    /// <summary>Scale, then rotation, then translation, built at once rather than as three multiplied matrices.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (localDirty)
            {
                localMatrix = BuildLocalMatrix();
                localDirty = false;
            }
            return localMatrix;
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldDirty)
            {
                localToWorld = parent is null ? LocalMatrix : VectorOps.Multiply(LocalMatrix, parent.LocalToWorld);
                worldDirty = false;
            }
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            if (worldDirty || inverseDirty)
            {
                worldToLocal = Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    /// <summary>Index among the parent's children (or among the roots).</summary>
    public int SiblingIndex
    {
        get => parent is null ? Owner.World.Roots.IndexOf(Owner) : parent.children.IndexOf(this);
        set
        {
            var list = parent?.children;
            if (list is null)
                return;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            parent!.TouchTree();
        }
    }

    internal Transform? ParentOrNull => parent;

    /// <summary>
    /// Moves whenever something at or below this node changes (a placement below it, the children, an object's
    /// activity or components, a widget's depth or, until a panel has read the widget, its look), up to the first node
    /// above that draws its own tree; the node's own placement moves its parent's instead. Compared for equality only:
    /// while it stands, so do the members below and where they are.
    /// </summary>
    public uint TreeVersion => treeVersion;

    /// <summary>
    /// The count a drawer's walk compares: it moves with <see cref="TreeVersion"/> but for the changes the drawer is told
    /// of by the widget itself (a widget it read switched on or off) and those that change no drawer's read (a behaviour
    /// that draws nothing switched on or off).
    /// </summary>
    internal uint WalkVersion => walkVersion;

    /// <summary>The placement clock when this node last moved against its parent or changed parent.</summary>
    internal long PlacementStamp => placementStamp;

    /// <summary>Counts placement changes; each change takes the next value, so a stamp above a reading is newer.</summary>
    internal static long PlacementClock => Interlocked.Read(ref placementClock);

    /// <summary>
    /// The drawer that last read this node (the nearest widget panel above it), the tree count it read, and
    /// where the node's widgets stood in that read: the offset of the first from its parent's first, and
    /// how many there were, its descendants' included. A node that moves to another parent, or starts or
    /// stops drawing its own tree, is read afresh.
    /// </summary>
    internal object? WalkedBy { get; set; }

    internal uint WalkedVersion { get; set; }

    internal int WalkOffset { get; set; }

    internal int WalkCount { get; set; }

    /// <summary>
    /// Where the node's own record stood in that read's records of the nodes above widgets: its place from its parent's,
    /// and how many records its subtree had, its own included (none below no widget).
    /// </summary>
    internal int WalkNodeOffset { get; set; }

    internal int WalkNodeCount { get; set; }

    /// <summary>Whether that read held the node's widgets while the node was off, keeping their places; see the drawer.</summary>
    internal bool WalkHeldOff { get; set; }

    /// <summary>Whether that read stopped at the node (off, or drawing its own tree), reading none of its children.</summary>
    internal bool WalkStopped { get; set; }

    /// <summary>
    /// The node's placement in the space of the drawer <see cref="PanelMatrixBy"/>, as that drawer worked it out in
    /// its pass <see cref="PanelMatrixPass"/>: the widgets of one node, and the nodes below one parent, share it.
    /// </summary>
    internal Matrix4x4 PanelMatrix;

    internal object? PanelMatrixBy;

    internal long PanelMatrixPass;

    /// <summary>The drawer's placement clock when the turn of <see cref="PanelMatrix"/> (all but its translation) last changed.</summary>
    internal long PanelTurnAt;

    /// <summary>The node's own offset turned by its parent's placement in the drawer's space, as of <see cref="PanelShiftAt"/> (0: none).</summary>
    internal Vector3 PanelShift;

    internal long PanelShiftAt;

    /// <summary>The local rotation and scale <see cref="PanelMatrix"/> was last multiplied from: while they stand, a move only adds.</summary>
    internal Quaternion PanelRotation;

    internal Vector3 PanelScale;

    /// <summary>
    /// How many components on this object draw what is below it on their own (a widget panel): what changes
    /// below such a node is no concern of the nodes above it.
    /// </summary>
    internal int DrawBoundaries { get; set; }

    /// <summary>
    /// Something at this node changed what is drawn below its ancestors: their counts move too, up to the
    /// first node above that draws its own tree.
    /// </summary>
    internal void TouchTree()
    {
        for (var t = this; t is not null; t = t.parent)
        {
            t.treeVersion++;
            t.walkVersion++;
            if (t.DrawBoundaries > 0)
                return;
        }
    }

    /// <summary>The same for a change the drawer above reads without a walk: only the tree counts move.</summary>
    internal void TouchTreeTold()
    {
        for (var t = this; t is not null; t = t.parent)
        {
            t.treeVersion++;
            if (t.DrawBoundaries > 0)
                return;
        }
    }

    private void Placed()
    {
        placementStamp = Interlocked.Increment(ref placementClock);
        parent?.TouchTree();
    }

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, "No child at that index.");
        return children[index];
    }

    /// <summary>A direct child by name, or a descendant by a path of names ("a/b"); null when absent.</summary>
    public Transform? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var t = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            if (part.Length == 0)
                continue;
            Transform? next = null;
            foreach (var c in t.children)
            {
                if (c.Owner.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
                return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, other))
                return true;
        }
        return false;
    }

    /// <summary>Moves the object under another parent (null: to the roots), appended as the last child.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPlacement = true)
    {
        if (ReferenceEquals(newParent, parent))
            return;
        if (newParent is not null)
        {
            if (newParent.IsDestroyed)
                throw new ArgumentException("The new parent is destroyed.", nameof(newParent));
            if (newParent.IsChildOf(this))
                throw new InvalidOperationException("An object cannot become a child of itself or of its descendants.");
        }
        Vector3 worldPosition = default, worldScale = default;
        Quaternion worldRotation = default;
        if (keepWorldPlacement)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }
        if (parent is not null)
        {
            parent.children.Remove(this);
            parent.TouchTree();
        }
        else
        {
            Owner.DetachRoot();
        }
        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            newParent.TouchTree();
        }
        else
        {
            Owner.AttachRoot();
        }
        if (keepWorldPlacement)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var ps = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Divide(worldScale.X, ps.X), Divide(worldScale.Y, ps.Y), Divide(worldScale.Z, ps.Z));
        }
        MarkWorldDirty();
        placementStamp = Interlocked.Increment(ref placementClock);
        WalkedBy = null;
        Owner.RefreshActive();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);

    /// <summary>A direction turned by the world rotation (scale and position ignored).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    internal void RemoveChild(Transform child)
    {
        children.Remove(child);
        child.parent = null;
        child.MarkWorldDirty();
        child.placementStamp = Interlocked.Increment(ref placementClock);
        child.WalkedBy = null;
        TouchTree();
    }

    /// <summary>Places a freshly made child without the world-placement bookkeeping.</summary>
    internal void AdoptFresh(Transform child)
    {
        child.parent = this;
        children.Add(child);
        child.MarkWorldDirty();
        child.placementStamp = Interlocked.Increment(ref placementClock);
        TouchTree();
    }

    private protected override void CheckDestroyable() =>
        throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object.");

    private void MarkWorldDirty()
    {
        if (worldDirty)
            return;
        worldDirty = true;
        inverseDirty = true;
        for (var i = 0; i < children.Count; i++)
            children[i].MarkWorldDirty();
    }

    private Matrix4x4 BuildLocalMatrix()
    {
        var m = Matrix4x4.CreateFromQuaternion(localRotation);
        var s = localScale;
        m.M11 *= s.X;
        m.M12 *= s.X;
        m.M13 *= s.X;
        m.M21 *= s.Y;
        m.M22 *= s.Y;
        m.M23 *= s.Y;
        m.M31 *= s.Z;
        m.M32 *= s.Z;
        m.M33 *= s.Z;
        m.M41 = localPosition.X;
        m.M42 = localPosition.Y;
        m.M43 = localPosition.Z;
        return m;
    }

    private static float Divide(float a, float b) => b == 0 ? a : a / b;
}
