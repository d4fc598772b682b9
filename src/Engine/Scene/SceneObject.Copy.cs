using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

// [Serializable] and [NonSerialized] stay the markers of what a copy duplicates, without any formatter.
#pragma warning disable SYSLIB0050

namespace Kvw.Engine;

public sealed partial class SceneObject
{
    private static readonly Dictionary<Type, FieldInfo[]> copiedFields = [];

    private static readonly ConcurrentDictionary<Type, bool> plainData = new();

    private static CopyPreparer? preparer;

    /// <summary>
    /// Copies a mold or a live object with its whole tree. References that point into the tree
    /// point into the copy; others (resources, outside objects) are shared. The copy is named
    /// name + "(Clone)", and its awake and enable hooks have run when this returns.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Copy(original, parent, null, null);

    /// <summary>Copies the tree and places the copy at a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Copy(original, parent, position, rotation);

    /// <summary>Copies the component's whole object and answers the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        if (!Exists(original))
            throw new ArgumentNullException(nameof(original), "The object to copy is none.");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Copy(original.Owner, parent, null, null, map);
        return (T)map[original];
    }

    private static SceneObject Copy(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation, Dictionary<object, object>? map = null)
    {
        if (!Exists(original))
            throw new ArgumentNullException(nameof(original), "The object to copy is none.");
        if (parent is not null && parent.IsDestroyed)
            throw new ArgumentException("The parent is destroyed.", nameof(parent));
        map ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject root;
        using (new LiveScope())
        {
            // The copy's root starts inactive so that nothing wakes before every field is in place.
            root = new SceneObject(original.name + "(Clone)", null, false);
            CopyShape(original, root, map);
            var pairs = new List<KeyValuePair<object, object>>(map);
            foreach (var pair in pairs)
            {
                if (pair.Key is Component from && from is not Kvw.Engine.Transform)
                    CopyFields(from, pair.Value, map);
            }
        }
        var t = root.Transform;
        if (parent is not null)
            t.SetParent(parent, false);
        if (position is { } p)
            t.Position = p;
        if (rotation is { } r)
            t.Rotation = r;
        root.SetActive(original.activeSelf);
        return root;
    }

    // Objects, transforms and components of the tree, without their fields yet.
    private static void CopyShape(SceneObject from, SceneObject to, Dictionary<object, object> map)
    {
        map[from] = to;
        map[from.Transform] = to.Transform;
        to.layer = from.layer;
        to.Tag = from.Tag;
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        foreach (var c in from.components)
        {
            if (c is Kvw.Engine.Transform)
                continue;
            var made = (Component)Activator.CreateInstance(c.GetType(), true)!;
            to.Attach(made);
            if (c is Behaviour b)
                ((Behaviour)made).Enabled = b.Enabled;
            map[c] = made;
        }
        var ft = from.Transform;
        for (var i = 0; i < ft.ChildCount; i++)
        {
            var child = ft.GetChild(i).Owner;
            var copy = new SceneObject(child.name, to.Transform, child.activeSelf);
            CopyShape(child, copy, map);
        }
    }

    private static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map));
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject e:
                return map.TryGetValue(e, out var inTree) ? inTree : e;
            case Delegate d:
                return CopyDelegate(d, map);
            case string or Type:
                return value;
        }
        var type = value.GetType();
        if (type.IsValueType)
            return value;
        if (map.TryGetValue(value, out var done))
            return done;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            map[value] = copy;
            for (var i = 0; i < array.Length; i++)
                copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            map[value] = list;
            foreach (var item in (IList)value)
                list.Add(CopyValue(item, map));
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            map[value] = dict;
            foreach (DictionaryEntry entry in (IDictionary)value)
                dict[CopyValue(entry.Key, map)!] = CopyValue(entry.Value, map);
            return dict;
        }
        // Plain data classes of our own are copied; anything else (streams, handles, caches) is shared.
        if (IsPlainData(type))
        {
            var copy = Activator.CreateInstance(type, true)!;
            map[value] = copy;
            CopyFields(value, copy, map);
            return copy;
        }
        return value;
    }

    // A handler bound to an object of the tree calls that object's copy, as any other reference into the
    // tree does. Handlers of outside objects, static ones and closures over locals stay as they are.
    private static Delegate CopyDelegate(Delegate handler, Dictionary<object, object> map)
    {
        if (map.TryGetValue(handler, out var done))
            return (Delegate)done;
        var parts = handler.GetInvocationList();
        var changed = false;
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part.Target is not { } target || CopyTarget(target, map) is not { } copy || ReferenceEquals(copy, target))
                continue;
            parts[i] = Delegate.CreateDelegate(part.GetType(), copy, part.Method);
            changed = true;
        }
        var result = changed ? Delegate.Combine(parts)! : handler;
        map[handler] = result;
        return result;
    }

    private static object? CopyTarget(object target, Dictionary<object, object> map)
    {
        if (target is EngineObject e)
            return map.TryGetValue(e, out var inTree) ? inTree : null;
        var type = target.GetType();
        if (IsPlainData(type) && !type.IsValueType && !type.IsDefined(typeof(CompilerGeneratedAttribute), false))
            return CopyValue(target, map);
        return null;
    }

    // Marked serializable and of our own; a class's assembly and namespace are slow to read in the precompiled
    // program, so the answer is kept.
    private static bool IsPlainData(Type type) => plainData.GetOrAdd(type, static t => (t.Attributes & TypeAttributes.Serializable) != 0 && !IsPlatformType(t));

    private static bool IsPlatformType(Type type) => type.Assembly == typeof(object).Assembly || (type.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false);

    // Fields of the component's own classes; the engine's bases keep their own state.
    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (copiedFields)
        {
            if (copiedFields.TryGetValue(type, out var known))
                return known;
        }
        var found = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if ((f.Attributes & FieldAttributes.NotSerialized) == 0)
                    found.Add(f);
            }
        }
        var result = found.ToArray();
        lock (copiedFields)
            copiedFields[type] = result;
        return result;
    }

    /// <summary>
    /// From now on the first component of each class a mold is made with is handed to a worker, which finds what
    /// the mold's copies will look up by reflection (a behaviour's hooks and order, the fields a copy carries and
    /// their accessors) while the main thread goes on building: for a program whose start copies many molds. What
    /// the worker has not reached yet the main thread finds itself, as without it.
    /// </summary>
    public static void PrepareCopiesAhead()
    {
        if (Volatile.Read(ref preparer) == null && Interlocked.CompareExchange(ref preparer, new CopyPreparer(), null) == null)
            preparer.Start();
    }

    /// <summary>Waits until the worker has prepared every class handed to it so far.</summary>
    internal static void WaitForPreparedCopies() => Volatile.Read(ref preparer)?.WaitIdle();

    private static void PrepareForCopies(Component c)
    {
        if (c is not Kvw.Engine.Transform)
            Volatile.Read(ref preparer)?.Post(c);
    }

    private sealed class CopyPreparer
    {
        private readonly ConcurrentDictionary<Type, bool> seen = new();
        private readonly ConcurrentQueue<object> queue = new();
        private readonly AutoResetEvent posted = new(false);
        // The count and the idle signal change together under this lock: a post's reset cannot come between the
        // worker's last count down and its set.
        private readonly object counting = new();
        private readonly ManualResetEventSlim idle = new(true);
        private int pending;

        public void Start() => new Thread(Run) { IsBackground = true, Name = "PrepareCopies" }.Start();

        public void Post(object item)
        {
            if (!seen.TryAdd(item.GetType(), true))
                return;
            lock (counting)
            {
                pending++;
                idle.Reset();
            }
            queue.Enqueue(item);
            posted.Set();
        }

        public void WaitIdle() => idle.Wait();

        private void Run()
        {
            while (true)
            {
                posted.WaitOne();
                while (queue.TryDequeue(out var item))
                {
                    try
                    {
                        Prepare(item);
                    }
                    catch (Exception)
                    {
                        // Only a head start: a copy meets the same and reports it.
                    }
                    lock (counting)
                    {
                        if (--pending == 0)
                            idle.Set();
                    }
                }
            }
        }

        // The fields are only read: the main thread may still be filling them in. A field's accessor is made at its
        // first read and serves the copy's writes too.
        private void Prepare(object item)
        {
            var type = item.GetType();
            if (item is Behaviour)
                Behaviour.Prepare(type);
            // Copies are made by the constructor without parameters, which reflection looks up at the first.
            type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
            foreach (var f in FieldsOf(type))
            {
                var value = f.GetValue(item);
                // Plain data of our own is copied along with the component, by its fields.
                if (value is not null and not EngineObject and not Delegate && !value.GetType().IsValueType && IsPlainData(value.GetType()))
                    Post(value);
            }
        }
    }

    // A copy made while molds are being built is still a live object.
    private readonly struct LiveScope : IDisposable
    {
        private readonly int saved;

        public LiveScope()
        {
            saved = buildingMolds;
            buildingMolds = 0;
        }

        public void Dispose() => buildingMolds = saved;
    }
}
