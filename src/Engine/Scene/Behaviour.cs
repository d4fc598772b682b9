using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kvw.Engine;

/// <summary>
/// A component with a lifecycle: awake once when its object is first active, enable and
/// disable, start once before its first update, update and late update while active and enabled,
/// destroy, and the application's pause, focus and quit. It can run resumable routines.
/// Game classes override the hooks as <c>protected override</c>; a hook's exception is logged
/// and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, Kind> kinds = new();

    // Found at the first need: a mold's behaviours never run, and their copies find it found, ahead if a worker was asked.
    private Kind? kind;
    private bool enabled = true;
    private bool announced;
    private bool started;
    private bool startQueued;

    // Mirrors started && announced && alive, so the frame lists read one field per behaviour.
    private bool receivesFrames;

    private Kind TheKind => kind ??= KindOf(GetType());

    /// <summary>Whether the behaviour wants per-frame calls; its object must also be active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (value == enabled)
                return;
            enabled = value;
            if (IsDestroyed || !Awoken || !Owner.ActiveInHierarchy)
                return;
            if (value)
                EnterEnabled();
            else
                LeaveEnabled();
        }
    }

    public bool IsActiveAndEnabled => announced && !IsDestroyed;

    /// <summary>The execution order of this behaviour's type.</summary>
    public int ExecutionOrder => TheKind.Order;

    internal bool InUpdateList { get; set; }

    internal bool InLateList { get; set; }

    internal bool InFixedList { get; set; }

    internal int LiveRoutines { get; set; }

    internal bool ReceivesFrames => receivesFrames;

    internal bool HasPostRender => TheKind.HasPostRender;

    /// <summary>Starts a routine; its first step runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed)
            throw new InvalidOperationException("A routine cannot start on a destroyed behaviour.");
        if (!Owner.ActiveInHierarchy)
            throw new InvalidOperationException("A routine cannot start on '" + Name + "' while its object is inactive.");
        var world = World;
        var r = new Routine(world, this, routine);
        LiveRoutines++;
        world.AddRoutine(r);
        r.Step();
        return r;
    }

    /// <summary>Stops a routine of this behaviour; a finished or foreign one is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
            routine.Stop();
    }

    public void StopAllRoutines() => World.StopRoutinesOf(this);

    /// <summary>Once, when the object is first active (at creation if it is).</summary>
    protected internal virtual void OnAwake()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    /// <summary>Once, at the start of the frame after the first enable, before the first update.</summary>
    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    /// <summary>At each fixed physics step, before the frame's update; a frame may hold none or several.</summary>
    protected internal virtual void OnFixedUpdate()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>
    /// In the render step, right after a camera on this object has drawn its part of the frame
    /// (<see cref="Camera.Current"/> is that camera).
    /// </summary>
    protected internal virtual void OnPostRender()
    {
    }

    /// <summary>When the behaviour or its object is destroyed, if it ever woke.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>A class's hooks and order, found by reflection once per class: ahead of its first object when a worker asks first.</summary>
    internal static void Prepare(Type type) => KindOf(type);

    /// <summary>
    /// The hooks each class declares (a bit each: update, late update, fixed update, post-render), those of them that
    /// are not private, and its order attribute, as the compiler saw them: written by generated code as an assembly
    /// loads, so that no class of it needs reflection at its first object. A class not written down is looked at.
    /// </summary>
    [System.ComponentModel.EditorBrowsable(System.ComponentModel.EditorBrowsableState.Never)]
    public static void RegisterClasses(params ReadOnlySpan<(Type Type, int Hooks, int Visible, bool Ordered, int Order)> declared)
    {
        foreach (var d in declared)
            Kind.Declared[d.Type] = (d.Hooks, d.Visible, d.Ordered ? d.Order : null);
    }

    /// <summary>Whether the compiler wrote the class down.</summary>
    internal static bool IsDeclared(Type type) => Kind.Declared.ContainsKey(type);

    /// <summary>What the frame loop takes from a class: its hooks and its order.</summary>
    internal static (bool Update, bool LateUpdate, bool FixedUpdate, bool PostRender, int Order) HooksOf(Type type)
    {
        var k = KindOf(type);
        return (k.HasUpdate, k.HasLateUpdate, k.HasFixedUpdate, k.HasPostRender, k.Order);
    }

    private static Kind KindOf(Type type) => kinds.GetOrAdd(type, static t => new Kind(t));

    internal static bool RunsAfter(Behaviour a, Behaviour b) =>
        a.TheKind.Order > b.TheKind.Order || (a.TheKind.Order == b.TheKind.Order && a.Sequence > b.Sequence);

    internal override void Activate()
    {
        if (!Awoken)
        {
            Awoken = true;
            Guard(HookAwake);
            if (IsDestroyed || !Owner.ActiveInHierarchy)
                return;
        }
        if (enabled && !announced)
            EnterEnabled();
    }

    internal override void Deactivate()
    {
        if (announced)
            LeaveEnabled();
        World.StopRoutinesOf(this);
    }

    internal override void TearDown()
    {
        if (announced)
            LeaveEnabled();
        World.StopRoutinesOf(this);
        if (Awoken)
            Guard(HookDestroyed);
        MarkDestroyed();
        receivesFrames = false;
        World.StopRoutinesOf(this);
    }

    internal void RunStart()
    {
        startQueued = false;
        if (started || !announced || IsDestroyed)
            return;
        started = true;
        Refresh();
        Guard(HookStart);
        ListForFrames();
    }

    internal void SendApplicationEvent(int which, bool flag)
    {
        try
        {
            switch (which)
            {
                case 0:
                    OnApplicationPause(flag);
                    break;
                case 1:
                    OnApplicationFocus(flag);
                    break;
                default:
                    OnApplicationQuit();
                    break;
            }
        }
        catch (Exception e)
        {
            PlatformLog.Exception(e, this);
        }
    }

    private static void HookAwake(Behaviour b) => b.OnAwake();

    private static void HookStart(Behaviour b) => b.OnStart();

    private static void HookEnabled(Behaviour b) => b.OnEnabled();

    private static void HookDisabled(Behaviour b) => b.OnDisabled();

    private static void HookDestroyed(Behaviour b) => b.OnDestroyed();

    private void EnterEnabled()
    {
        announced = true;
        TouchSwitched();
        if (this is IImmediateGui)
            World.Gui.Add(this);
        Refresh();
        Guard(HookEnabled);
        if (!announced || IsDestroyed)
            return;
        if (!started)
        {
            if (!startQueued)
            {
                startQueued = true;
                World.QueueStart(this);
            }
        }
        else
        {
            ListForFrames();
        }
    }

    // Of the behaviours, only a widget switched on or off changes what a drawer reads, and the widget tells its panel.
    private void TouchSwitched()
    {
        if (IsWidget)
            ((Widget)this).Switched();
        else
            Transform.TouchTreeTold();
    }

    private void LeaveEnabled()
    {
        announced = false;
        TouchSwitched();
        if (this is IImmediateGui)
            World.Gui.Remove(this);
        Refresh();
        Guard(HookDisabled);
    }

    private void Refresh() => receivesFrames = started && announced && !IsDestroyed;

    private void ListForFrames()
    {
        if (!announced || IsDestroyed)
            return;
        if (TheKind.HasUpdate && !InUpdateList)
        {
            InUpdateList = true;
            World.ListForUpdate(this);
        }
        if (TheKind.HasLateUpdate && !InLateList)
        {
            InLateList = true;
            World.ListForLateUpdate(this);
        }
        if (TheKind.HasFixedUpdate && !InFixedList)
        {
            InFixedList = true;
            World.ListForFixedUpdate(this);
        }
    }

    // A hook's exception is logged and the lifecycle goes on, like any frame call.
    private void Guard(Action<Behaviour> hook)
    {
        try
        {
            hook(this);
        }
        catch (Exception e)
        {
            PlatformLog.Exception(e, this);
        }
    }

    private sealed class Kind
    {
        private const int Update = 1, LateUpdate = 2, FixedUpdate = 4, PostRender = 8;

        // What each class adds, found once per class: a class's kind is its own hooks and orders over its base
        // class's, so the many classes that share a base look at the base's members once, and the engine's own
        // classes below them (the largest) never.
        private static readonly ConcurrentDictionary<Type, (int Hooks, int Inherited, int? Order)> classes = new();

        public static readonly ConcurrentDictionary<Type, (int Hooks, int Visible, int? Order)> Declared = new();

        public Kind(Type type)
        {
            var own = Class(type);
            var hooks = own.Hooks | Inherited(type.BaseType);
            Order = own.Order ?? OrderOf(type.BaseType) ?? 0;
            HasUpdate = (hooks & Update) != 0;
            HasLateUpdate = (hooks & LateUpdate) != 0;
            HasFixedUpdate = (hooks & FixedUpdate) != 0;
            HasPostRender = (hooks & PostRender) != 0;
        }

        public int Order { get; }

        public bool HasUpdate { get; }

        public bool HasLateUpdate { get; }

        public bool HasFixedUpdate { get; }

        public bool HasPostRender { get; }

        // Hooks a class below this one finds here or further down: a private member of a base class is not its own.
        private static int Inherited(Type? type) => IsBelowBehaviour(type) ? Class(type!).Inherited : 0;

        private static int? OrderOf(Type? type)
        {
            for (; IsBelowBehaviour(type); type = type!.BaseType)
            {
                if (Class(type!).Order is { } order)
                    return order;
            }
            return null;
        }

        private static bool IsBelowBehaviour(Type? type) => type != null && type != typeof(Behaviour) && typeof(Behaviour).IsAssignableFrom(type);

        private static (int Hooks, int Inherited, int? Order) Class(Type type) => classes.GetOrAdd(type, static t =>
        {
            if (Declared.TryGetValue(t, out var declared))
                return (declared.Hooks, declared.Visible | Inherited(t.BaseType), declared.Order);
            int hooks = 0, visible = 0;
            // Behaviours without an update of their own cost the frame nothing: a hook counts when a class between
            // the behaviour's and this one declares a method of its name without parameters (an override, or one
            // that hides it). One pass over the class's own methods serves all four: a query by name reads them all too.
            foreach (var m in t.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var hook = HookNamed(m.Name);
                if (hook == 0 || (hooks & hook) != 0 || m.GetParameters().Length != 0)
                    continue;
                hooks |= hook;
                if (!m.IsPrivate)
                    visible |= hook;
            }
            var order = t.GetCustomAttribute<ExecutionOrderAttribute>(false)?.Order;
            return (hooks, visible | Inherited(t.BaseType), order);
        });

        private static int HookNamed(string name) => name switch
        {
            nameof(OnUpdate) => Update,
            nameof(OnLateUpdate) => LateUpdate,
            nameof(OnFixedUpdate) => FixedUpdate,
            nameof(OnPostRender) => PostRender,
            _ => 0,
        };
    }
}
