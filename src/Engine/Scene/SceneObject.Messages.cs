using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Kvw.Engine;

public sealed partial class SceneObject
{
    private static readonly ConcurrentDictionary<(Type, string), MessageTarget> messageTargets = new();

    // Receivers may add or remove components or children; each delivery walks a copy taken from here.
    [ThreadStatic]
    private static Stack<List<Component>>? spareSnapshots;

    /// <summary>
    /// Calls the method of that name (no parameter, or one that takes the argument) on every
    /// component of this object, disabled behaviours included. No receiver is no error; a
    /// receiver's exception is logged and the others still get the message.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null) => Send(methodName, new ObjectArgument(argument));

    /// <summary>
    /// The same message with a value argument, delivered without boxing it to handlers that take
    /// exactly that type.
    /// </summary>
    public void SendMessage<T>(string methodName, T argument)
        where T : struct => Send(methodName, new ValueArgument<T>(argument));

    /// <summary>Sends the message to this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? argument = null) => Broadcast(methodName, new ObjectArgument(argument));

    /// <summary>Sends the value message to this object and every active descendant.</summary>
    public void BroadcastMessage<T>(string methodName, T argument)
        where T : struct => Broadcast(methodName, new ValueArgument<T>(argument));

    /// <summary>
    /// Calls the event's function on every component of this object: a handler taking an animation event
    /// gets the event, one taking a string the event's string, one taking nothing is called without it.
    /// </summary>
    public void SendAnimationEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        Send(animationEvent.functionName, new AnimationEventArgument(animationEvent));
    }

    private void Send<TArgument>(string methodName, TArgument argument)
        where TArgument : struct, IMessageArgument
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (!ActiveInHierarchy)
            return;
        var snapshot = TakeSnapshot(components);
        try
        {
            foreach (var c in snapshot)
            {
                if (!c.IsDestroyed)
                    argument.Deliver(TargetOf(c, methodName), c);
            }
        }
        finally
        {
            ReturnSnapshot(snapshot);
        }
    }

    private void Broadcast<TArgument>(string methodName, TArgument argument)
        where TArgument : struct, IMessageArgument
    {
        if (!ActiveInHierarchy)
            return;
        Send(methodName, argument);
        var children = TakeChildren();
        try
        {
            foreach (var child in children)
            {
                if (!child.IsDestroyed)
                    child.Owner.Broadcast(methodName, argument);
            }
        }
        finally
        {
            ReturnSnapshot(children);
        }
    }

    private static MessageTarget TargetOf(Component c, string methodName) =>
        messageTargets.GetOrAdd((c.GetType(), methodName), static k => MessageTarget.Find(k.Item1, k.Item2));

    private List<Component> TakeChildren()
    {
        var list = RentSnapshot();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
            list.Add(t.GetChild(i));
        return list;
    }

    private static List<Component> TakeSnapshot(List<Component> from)
    {
        var list = RentSnapshot();
        list.AddRange(from);
        return list;
    }

    private static List<Component> RentSnapshot()
    {
        var spare = spareSnapshots ??= new Stack<List<Component>>();
        return spare.Count > 0 ? spare.Pop() : new List<Component>(8);
    }

    private static void ReturnSnapshot(List<Component> list)
    {
        list.Clear();
        spareSnapshots!.Push(list);
    }

    private interface IMessageArgument
    {
        void Deliver(MessageTarget target, Component c);
    }

    private readonly struct ObjectArgument(object? value) : IMessageArgument
    {
        public void Deliver(MessageTarget target, Component c) => target.Invoke(c, value);
    }

    private readonly struct AnimationEventArgument(AnimationEvent e) : IMessageArgument
    {
        public void Deliver(MessageTarget target, Component c) =>
            target.Invoke(c, target.OneParameter == typeof(string) ? e.stringParameter : e);
    }

    private readonly struct ValueArgument<T>(T value) : IMessageArgument
        where T : struct
    {
        public void Deliver(MessageTarget target, Component c) => target.Invoke(c, value);
    }

    /// <summary>The handlers of one message name on one component type, as compiled calls.</summary>
    private sealed class MessageTarget
    {
        private readonly ConcurrentDictionary<Type, object> typed = new();
        private MethodInfo? none;
        private MethodInfo? one;
        private Type? oneParameter;
        private Action<Component>? callNone;
        private Action<Component, object?>? callOne;

        public Type? OneParameter => oneParameter;

        // The value type a message of this name was last sent with, and its call.
        private object? lastTyped;

        public static MessageTarget Find(Type type, string name)
        {
            var target = new MessageTarget();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition)
                        continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 0)
                        target.none ??= m;
                    else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef && target.one == null)
                    {
                        target.one = m;
                        target.oneParameter = ps[0].ParameterType;
                    }
                }
            }
            if (target.none != null)
                target.callNone = Compile<Action<Component>>(target.none, null);
            if (target.one != null)
                target.callOne = Compile<Action<Component, object?>>(target.one, typeof(object));
            return target;
        }

        public void Invoke(Component c, object? argument)
        {
            try
            {
                if (callOne != null && Accepts(argument) && (argument != null || callNone == null))
                    callOne(c, argument);
                else
                    callNone?.Invoke(c);
            }
            catch (Exception e)
            {
                PlatformLog.Exception(e, c);
            }
        }

        public void Invoke<T>(Component c, T argument)
            where T : struct
        {
            if (callOne == null && callNone == null)
                return;
            var call = lastTyped as TypedCall<T> ?? FindTyped<T>();
            try
            {
                if (call.Exact != null)
                    call.Exact(c, argument);
                else if (call.Boxed)
                    callOne!(c, argument);
                else
                    callNone?.Invoke(c);
            }
            catch (Exception e)
            {
                PlatformLog.Exception(e, c);
            }
        }

        private TypedCall<T> FindTyped<T>()
            where T : struct
        {
            var call = (TypedCall<T>)typed.GetOrAdd(typeof(T), static (_, self) => self.MakeTyped<T>(), this);
            lastTyped = call;
            return call;
        }

        private TypedCall<T> MakeTyped<T>()
            where T : struct
        {
            if (oneParameter == typeof(T))
                return new TypedCall<T>(Compile<Action<Component, T>>(one!, typeof(T)), false);
            return new TypedCall<T>(null, oneParameter != null && oneParameter.IsAssignableFrom(typeof(T)));
        }

        private bool Accepts(object? argument)
        {
            var p = oneParameter!;
            return argument == null ? !p.IsValueType || Nullable.GetUnderlyingType(p) != null : p.IsInstanceOfType(argument);
        }

        // (component, [argument]) => ((Declaring)component).Method([(Parameter)argument]); a result is dropped.
        private static TDelegate Compile<TDelegate>(MethodInfo method, Type? argumentType)
            where TDelegate : Delegate
        {
            if (Bind(method, argumentType) is TDelegate bound)
                return bound;
            var component = Expression.Parameter(typeof(Component), "c");
            var self = Expression.Convert(component, method.DeclaringType!);
            if (argumentType == null)
                return Expression.Lambda<TDelegate>(Expression.Call(self, method), component).Compile();
            var argument = Expression.Parameter(argumentType, "a");
            var parameterType = method.GetParameters()[0].ParameterType;
            Expression passed = argumentType == parameterType ? argument : Expression.Convert(argument, parameterType);
            return Expression.Lambda<TDelegate>(Expression.Call(self, method, passed), component, argument).Compile();
        }

        // A handler on a class that returns nothing or a reference and takes nothing or a reference is bound as a
        // delegate of its own, through generic code shared by every such class and precompiled with the engine; other
        // handlers are compiled from an expression when first found.
        private static Delegate? Bind(MethodInfo method, Type? argumentType)
        {
            var self = method.DeclaringType;
            if (self == null || !self.IsSubclassOf(typeof(Component)) || self.ContainsGenericParameters || method.ReturnType.IsValueType && method.ReturnType != typeof(void))
                return null;
            if (argumentType == null)
                return (Delegate?)bindNone.Method.GetGenericMethodDefinition().MakeGenericMethod(self).Invoke(null, [method]);
            var parameter = method.GetParameters()[0].ParameterType;
            if (argumentType != typeof(object) || parameter.IsValueType || parameter.IsPointer || parameter.IsByRefLike)
                return null;
            return (Delegate?)bindOne.Method.GetGenericMethodDefinition().MakeGenericMethod(self, parameter).Invoke(null, [method]);
        }

        private static readonly Func<MethodInfo, Action<Component>> bindNone = BindNone<Component>;
        private static readonly Func<MethodInfo, Action<Component, object?>> bindOne = BindOne<Component, object>;

        private static Action<Component> BindNone<TSelf>(MethodInfo method)
            where TSelf : Component
        {
            if (method.ReturnType == typeof(void))
            {
                var call = method.CreateDelegate<Action<TSelf>>();
                return c => call((TSelf)c);
            }
            var get = method.CreateDelegate<Func<TSelf, object?>>();
            return c => get((TSelf)c);
        }

        private static Action<Component, object?> BindOne<TSelf, TArgument>(MethodInfo method)
            where TSelf : Component
            where TArgument : class
        {
            if (method.ReturnType == typeof(void))
            {
                var call = method.CreateDelegate<Action<TSelf, TArgument?>>();
                return (c, a) => call((TSelf)c, (TArgument?)a);
            }
            var get = method.CreateDelegate<Func<TSelf, TArgument?, object?>>();
            return (c, a) => get((TSelf)c, (TArgument?)a);
        }

        private sealed class TypedCall<T>(Action<Component, T>? exact, bool boxed)
        {
            public Action<Component, T>? Exact { get; } = exact;

            // The handler takes a wider type (object, an interface): the value goes boxed.
            public bool Boxed { get; } = boxed;
        }
    }
}
