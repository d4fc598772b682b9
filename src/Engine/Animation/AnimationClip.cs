using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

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
        var parts = member.Split('.');
        if (parts.Length is < 1 or > 2 || parts[0].Length == 0)
            throw new ArgumentException("'" + member + "' is not a member path of one or two names.", nameof(member));
        var c = Expression.Parameter(typeof(Component), "c");
        var v = Expression.Parameter(typeof(float), "v");
        var target = Expression.Convert(c, type);
        var outer = Member(target, parts[0], type);
        Expression body;
        if (parts.Length == 1)
        {
            if (outer.Type != typeof(float) || !Writable(outer))
                throw new ArgumentException("'" + member + "' of " + type.Name + " is not a writable float.", nameof(member));
            body = Expression.Assign(outer, v);
        }
        else
        {
            if (!outer.Type.IsValueType || !Writable(outer))
                throw new ArgumentException("'" + parts[0] + "' of " + type.Name + " is not a writable colour or vector.", nameof(member));
            // Read the whole value, change one channel, write it back.
            var temp = Expression.Variable(outer.Type, "t");
            var channel = Member(temp, parts[1], outer.Type);
            if (channel.Type != typeof(float))
                throw new ArgumentException("'" + member + "' of " + type.Name + " is not a float channel.", nameof(member));
            body = Expression.Block([temp], Expression.Assign(temp, outer), Expression.Assign(channel, v), Expression.Assign(outer, temp));
        }
        return Expression.Lambda<Action<Component, float>>(body, c, v).Compile();
    }

    // Names match exactly first, then ignoring case ("x" for a vector's X).
    private static MemberExpression Member(Expression on, string name, Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MemberInfo? found = (MemberInfo?)type.GetProperty(name, flags) ?? type.GetField(name, flags);
        found ??= (MemberInfo?)type.GetProperty(name, flags | BindingFlags.IgnoreCase) ?? type.GetField(name, flags | BindingFlags.IgnoreCase);
        return found switch
        {
            PropertyInfo p => Expression.Property(on, p),
            FieldInfo f => Expression.Field(on, f),
            _ => throw new ArgumentException("'" + type.Name + "' has no member '" + name + "'."),
        };
    }

    private static bool Writable(MemberExpression m) => m.Member switch
    {
        PropertyInfo p => p.CanWrite && p.CanRead,
        FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
        _ => false,
    };

    internal sealed record Binding(string Path, Type? ComponentType, Action<Component, float>? MemberSetter, Action<SceneObject, float>? ObjectSetter, AnimationCurve Curve);
}
