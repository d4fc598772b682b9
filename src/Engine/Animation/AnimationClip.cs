using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Kvw.Engine;

/// <summary>
/// Curves over properties of objects below an animation's object, each found by a path of child
/// names ("" for the object itself). A curve drives a member of a component (a float, or one channel
/// of a colour or vector member: "LocalPosition.X", "color.a"), or calls a setter the game gives.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component, float>> setters = new();

    private readonly List<Binding> bindings = [];
    private readonly List<AnimationEvent> events = [];
    private float? length;

    public AnimationClip(string name = "")
    {
        Name = name;
        LoadedObjects.Track(this);
    }

    /// <summary>The bytes of the curves' keys.</summary>
    internal long StorageBytes
    {
        get
        {
            long sum = 0;
            foreach (var b in bindings)
                sum += (long)b.Curve.Keys.Count * System.Runtime.CompilerServices.Unsafe.SizeOf<Keyframe>();
            return sum;
        }
    }

    /// <summary>The wrap mode states of this clip start with (Default: the animation component's).</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>Seconds: the last key of any curve, unless set.</summary>
    public float Length
    {
        get
        {
            if (length is { } set)
                return set;
            var max = 0f;
            foreach (var b in bindings)
                max = Math.Max(max, b.Curve.Length);
            return max;
        }
        set => length = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A clip's length is a finite number of seconds, not negative.");
    }

    internal IReadOnlyList<Binding> Bindings => bindings;

    /// <summary>The clip's events, by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Adds an event; events of one time fire in the order they were added.</summary>
    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!float.IsFinite(e.time) || e.time < 0)
            throw new ArgumentOutOfRangeException(nameof(e), e.time, "An event's time is a finite number of seconds, not negative.");
        ArgumentException.ThrowIfNullOrEmpty(e.functionName, nameof(e));
        var i = events.Count;
        while (i > 0 && events[i - 1].time > e.time)
            i--;
        events.Insert(i, e);
    }

    /// <summary>
    /// Drives a member of the component of that type on the object at the path: a float field or
    /// property, or "member.channel" for a channel of a colour (r, g, b, a) or vector (x, y, z, w) member.
    /// </summary>
    public void SetCurve(string path, Type componentType, string member, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(componentType);
        ArgumentNullException.ThrowIfNull(member);
        ArgumentNullException.ThrowIfNull(curve);
        if (!typeof(Component).IsAssignableFrom(componentType))
            throw new ArgumentException("'" + componentType.Name + "' is not a component type.", nameof(componentType));
        var setter = setters.GetOrAdd((componentType, member), static k => Compile(k.Item1, k.Item2));
        bindings.Add(new Binding(path, componentType, setter, null, curve));
    }

    /// <summary>Calls the setter with the object at the path and the curve's value each time the clip is applied.</summary>
    public void SetCurve(string path, Action<SceneObject, float> setter, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(curve);
        bindings.Add(new Binding(path, null, null, setter, curve));
    }

    public void ClearCurves() => bindings.Clear();

    private static Action<Component, float> Compile(Type type, string member)
    {
        var (outer, channel) = Resolve(type, member);
        return RuntimeFeature.IsDynamicCodeSupported ? Emit(type, member, outer, channel) : Reflected(type, outer, channel);
    }

    // The member and, for a colour or vector member, the channel of it that the curve drives.
    private static (MemberInfo Outer, MemberInfo? Channel) Resolve(Type type, string member)
    {
        var parts = member.Split('.');
        if (parts.Length is < 1 or > 2 || parts[0].Length == 0)
            throw new ArgumentException("'" + member + "' is not a member path of one or two names.", nameof(member));
        var outer = Member(type, parts[0]);
        if (parts.Length == 1)
        {
            if (TypeOf(outer) != typeof(float) || !Writable(outer))
                throw new ArgumentException("'" + member + "' of " + type.Name + " is not a writable float.", nameof(member));
            return (outer, null);
        }
        var outerType = TypeOf(outer);
        if (!outerType.IsValueType || !Writable(outer))
            throw new ArgumentException("'" + parts[0] + "' of " + type.Name + " is not a writable colour or vector.", nameof(member));
        var channel = Member(outerType, parts[1]);
        if (TypeOf(channel) != typeof(float))
            throw new ArgumentException("'" + member + "' of " + type.Name + " is not a float channel.", nameof(member));
        return (outer, channel);
    }

    // A small method emitted for the member: the expression compiler would cost a play's start more
    // than the rest of its clips together.
    private static Action<Component, float> Emit(Type type, string member, MemberInfo outer, MemberInfo? channel)
    {
        var method = new DynamicMethod("Set" + member.Replace('.', '_'), null, [typeof(Component), typeof(float)], typeof(AnimationClip).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        if (channel == null)
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldarg_1);
            Store(il, outer);
        }
        else
        {
            // Read the whole value, change one channel, write it back.
            var temp = il.DeclareLocal(TypeOf(outer));
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            Load(il, outer);
            il.Emit(OpCodes.Stloc, temp);
            il.Emit(OpCodes.Ldloca, temp);
            il.Emit(OpCodes.Ldarg_1);
            Store(il, channel);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldloc, temp);
            Store(il, outer);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<Component, float>>();
    }

    /// <summary>
    /// The setter where no code can be emitted (a program compiled ahead of time): a float property through
    /// a delegate bound to its setter, as fast as the emitted method; the other forms through reflection.
    /// </summary>
    internal static Action<Component, float> Reflected(Type type, string member)
    {
        var (outer, channel) = Resolve(type, member);
        return Reflected(type, outer, channel);
    }

    private static Action<Component, float> Reflected(Type type, MemberInfo outer, MemberInfo? channel)
    {
        if (channel == null && outer is PropertyInfo property)
            return (Action<Component, float>)BindProperty.Method.GetGenericMethodDefinition().MakeGenericMethod(type).Invoke(null, [property.GetSetMethod(nonPublic: true)!])!;
        if (channel == null)
        {
            var field = (FieldInfo)outer;
            return (c, v) => field.SetValue(c, v);
        }
        return (c, v) =>
        {
            var value = GetValue(outer, c);
            SetValue(channel, value, v);
            SetValue(outer, c, value);
        };
    }

    // Shared generic code for every component class, so it needs no code made at run time.
    private static readonly Func<MethodInfo, Action<Component, float>> BindProperty = PropertySetter<Component>;

    private static Action<Component, float> PropertySetter<TComponent>(MethodInfo setter)
        where TComponent : Component
    {
        var set = setter.CreateDelegate<Action<TComponent, float>>();
        return (c, v) => set((TComponent)c, v);
    }

    private static object? GetValue(MemberInfo m, object target) => m is PropertyInfo p ? p.GetValue(target) : ((FieldInfo)m).GetValue(target);

    private static void SetValue(MemberInfo m, object? target, object? value)
    {
        if (m is PropertyInfo p)
            p.SetValue(target, value);
        else
            ((FieldInfo)m).SetValue(target, value);
    }

    // Names match exactly first, then ignoring case ("x" for a vector's X).
    private static MemberInfo Member(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MemberInfo? found = (MemberInfo?)type.GetProperty(name, flags) ?? type.GetField(name, flags);
        found ??= (MemberInfo?)type.GetProperty(name, flags | BindingFlags.IgnoreCase) ?? type.GetField(name, flags | BindingFlags.IgnoreCase);
        return found ?? throw new ArgumentException("'" + type.Name + "' has no member '" + name + "'.");
    }

    private static Type TypeOf(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    private static bool Writable(MemberInfo m) => m switch
    {
        PropertyInfo p => p.CanWrite && p.CanRead,
        FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
        _ => false,
    };

    // The object (or the address of the value) whose member is read or written is on the stack.
    private static void Load(ILGenerator il, MemberInfo m)
    {
        if (m is PropertyInfo p)
            il.Emit(p.DeclaringType!.IsValueType ? OpCodes.Call : OpCodes.Callvirt, p.GetGetMethod(nonPublic: true)!);
        else
            il.Emit(OpCodes.Ldfld, (FieldInfo)m);
    }

    private static void Store(ILGenerator il, MemberInfo m)
    {
        if (m is PropertyInfo p)
            il.Emit(p.DeclaringType!.IsValueType ? OpCodes.Call : OpCodes.Callvirt, p.GetSetMethod(nonPublic: true)!);
        else
            il.Emit(OpCodes.Stfld, (FieldInfo)m);
    }

    internal sealed record Binding(string Path, Type? ComponentType, Action<Component, float>? MemberSetter, Action<SceneObject, float>? ObjectSetter, AnimationCurve Curve);
}
