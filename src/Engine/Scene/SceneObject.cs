namespace Kvw.Engine;

/// <summary>
/// An object of the scene: a name, a layer, an active flag, a <see cref="Transform"/> placing it
/// in the hierarchy, and its components. Created active, as a root of the current world.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    [ThreadStatic]
    private static int buildingMolds;

    private readonly List<Component> components = [];

    // The widget components among them, in their order: a drawer's walk reads these and touches no other component.
    private Widget[] widgets = [];
    private string name;
    private int layer;
    private string tag = "Untagged";
    private bool activeSelf = true;
    private bool keptAcrossLoads;

    public SceneObject(string name = "Object")
        : this(name, null, true)
    {
    }

    /// <summary>A copy's object: made under its parent, with its own flag, before anything wakes.</summary>
    private SceneObject(string name, Transform? parent, bool active)
    {
        this.name = name ?? string.Empty;
        World = SceneWorld.Current;
        IsMold = buildingMolds > 0;
        activeSelf = active;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        if (parent is not null)
            parent.AdoptFresh(Transform);
        else if (!IsMold)
            World.Roots.Add(this);
        RefreshActive();
    }

    public override string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    public Transform Transform { get; }

    /// <summary>Layer 0 to 31, read by cameras and ray casts.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            if (layer == value)
                return;
            layer = value;
            Transform.TouchTree();
        }
    }

    /// <summary>A label that marks objects of a role (the main camera's is "MainCamera").</summary>
    public string Tag
    {
        get => tag;
        set => tag = value ?? "Untagged";
    }

    /// <summary>The object's own flag, whatever its parents are.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every parent active: only then do its behaviours run.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>A template object: never active, never woken, only copied.</summary>
    public bool IsMold { get; }

    /// <summary>Whether the object's root survives level loads.</summary>
    public bool IsKeptAcrossLoads => Transform.Root.Owner.keptAcrossLoads;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The components themselves, for the engine's own walks.</summary>
    internal List<Component> ComponentList => components;

    /// <summary>The widget components, in the order of <see cref="ComponentList"/>.</summary>
    internal Widget[] WidgetList => widgets;

    /// <summary>Moves whenever a component is added or removed, so what is looked up among them can be kept.</summary>
    internal int ComponentVersion { get; private set; }

    // Counts render hooks attached to any object: while it stands, no renderer has gained one.
    private static int hooksAttached;

    internal static int HooksAttached => Volatile.Read(ref hooksAttached);

    internal SceneWorld World { get; }

    /// <summary>Objects created inside this scope are molds (templates) rather than live objects.</summary>
    public static MoldScope BuildMolds()
    {
        buildingMolds++;
        return new MoldScope();
    }

    public void SetActive(bool value)
    {
        if (value == activeSelf || IsDestroyed)
            return;
        activeSelf = value;
        RefreshActive(true);
    }

    /// <summary>Keeps the object's whole tree (from its root) when a level is loaded.</summary>
    public void KeepAcrossLoads() => Transform.Root.Owner.keptAcrossLoads = true;

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException("'" + type.FullName + "' is not a component type that can be added.", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c))
                return c;
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        GetComponents(found);
        return found.ToArray();
    }

    /// <summary>Appends this object's components of type T to a list the caller reuses.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
                results.Add(t);
        }
    }

    /// <summary>The first T on this object or a descendant, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).Owner.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        GetComponentsInChildren(found, includeInactive);
        return found.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(results);
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
            t.GetChild(i).Owner.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first T on this object or one of its parents, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.ParentOrNull)
        {
            var o = t.Owner;
            if (!includeInactive && !o.ActiveInHierarchy)
                continue;
            var found = o.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// An active object of the current world by name, or by a path of names from a root ("a/b/c").
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var roots = SceneWorld.Current.Roots;
        var slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            var rootName = nameOrPath[..slash];
            var rest = nameOrPath[(slash + 1)..];
            foreach (var root in roots)
            {
                if (root.name == rootName && root.ActiveInHierarchy)
                {
                    var t = root.Transform.Find(rest);
                    if (t is not null && t.Owner.ActiveInHierarchy)
                        return t.Owner;
                }
            }
            return null;
        }
        foreach (var root in roots)
        {
            var found = FindActive(root, nameOrPath);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>The first active component of type T anywhere in the current world.</summary>
    public static T? FindComponent<T>() where T : class
    {
        foreach (var root in SceneWorld.Current.Roots)
        {
            var found = root.GetComponentInChildren<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Every active component of type T in the current world, depth first from each root in order.</summary>
    public static T[] FindComponents<T>() where T : class
    {
        var found = new List<T>();
        FindComponents(found);
        return found.ToArray();
    }

    /// <summary>Appends every active component of type T in the current world to a list the caller reuses.</summary>
    public static void FindComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var root in SceneWorld.Current.Roots)
            root.GetComponentsInChildren(results);
    }

    internal Component Attach(Component c)
    {
        if (IsDestroyed)
            throw new InvalidOperationException("A component cannot be added to a destroyed object.");
        c.Attach(this);
        if (IsMold)
            PrepareForCopies(c);
        components.Add(c);
        if (c.IsWidget)
            widgets = [.. widgets, (Widget)c];
        ComponentVersion++;
        if (c is IWillRenderObject)
            Interlocked.Increment(ref hooksAttached);
        Bounded(c, 1);
        Transform.TouchTree();
        if (ActiveInHierarchy)
            c.Activate();
        return c;
    }

    internal void RemoveComponent(Component c)
    {
        if (components.Remove(c))
        {
            if (c.IsWidget)
                widgets = Array.FindAll(widgets, w => !ReferenceEquals(w, c));
            ComponentVersion++;
            Bounded(c, -1);
        }
        Transform.TouchTree();
    }

    // A component that draws the tree below it hides that tree from the ones above; adding or removing one
    // changes what the nodes above see.
    private void Bounded(Component c, int step)
    {
        if (!c.DrawsItsTree)
            return;
        Transform.DrawBoundaries += step;
        Transform.WalkedBy = null;
        Transform.ParentOrNull?.TouchTree();
    }

    // Switched: the object's own flag changed, below a parent as it was.
    internal void RefreshActive(bool switched = false)
    {
        var parent = Transform.ParentOrNull;
        var now = !IsMold && !IsDestroyed && activeSelf && (parent is null || parent.Owner.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
            return;
        ActiveInHierarchy = now;
        if (switched && WidgetPanel.HoldsSwitched(this))
            Transform.TouchTreeTold();
        else
            Transform.TouchTree();
        for (var i = 0; i < components.Count; i++)
        {
            if (ActiveInHierarchy != now)
                return;
            var c = components[i];
            if (now)
                c.Activate();
            else
                c.Deactivate();
        }
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
            t.GetChild(i).Owner.RefreshActive();
    }

    internal void DetachRoot() => World.Roots.Remove(this);

    internal void AttachRoot()
    {
        if (!IsMold && !World.Roots.Contains(this))
            World.Roots.Add(this);
    }

    private protected override void DestroyCore()
    {
        // Disable the whole tree first, then destroy it, parents before children.
        if (ActiveInHierarchy)
        {
            activeSelf = false;
            RefreshActive();
        }
        TearDownTree();
        var parent = Transform.ParentOrNull;
        if (parent is not null)
            parent.RemoveChild(Transform);
        else
            DetachRoot();
    }

    private void TearDownTree()
    {
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (i < components.Count && components[i] is not Kvw.Engine.Transform)
                components[i].TearDown();
        }
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
            t.GetChild(i).Owner.TearDownTree();
        Transform.TearDown();
        MarkDestroyed();
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy)
            return null;
        if (o.name == name)
            return o;
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindActive(t.GetChild(i).Owner, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Ends a <see cref="BuildMolds"/> scope.</summary>
    public readonly struct MoldScope : IDisposable
    {
        public void Dispose() => buildingMolds--;
    }
}
