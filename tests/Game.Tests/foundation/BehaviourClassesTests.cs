/*
 * Compares the engine's own table of frame hooks and execution order with a slow, independent
 * search by reflection. HooksOf and IsDeclared reach the engine's internal answers, and ByName
 * works out the expected ones by walking from a class up to Behaviour. One test compares the two
 * for each concrete behaviour class in four assemblies, another checks that nameable classes are
 * known without reflection, and the nested classes at the end supply the awkward declarations.
 */
using System.Reflection;
using Kvw.Engine;

namespace Kvw.Game.Tests.foundation;

/// <summary>The hooks and order the frame loop takes from each behaviour class of the engine, the game, the host and these tests.</summary>
public class BehaviourClassesTests
{
    /// <summary>
    /// DeclaredOnly lets the search go one class at a time, so it knows which class a method
    /// belongs to. Static is left out, so static methods never count as hooks.
    /// </summary>
    private const BindingFlags Own = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    [Fact]
    public void Every_class_has_the_hooks_and_order_that_queries_by_name_find()
    {
        var classes = new[] { typeof(Behaviour).Assembly, typeof(Kvw.Data.QVA).Assembly, typeof(Kvw.Host.PlayRun).Assembly, typeof(BehaviourClassesTests).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters)
            .ToList();
        // Guards against an empty or badly filtered list, for which the comparison below would
        // pass without testing anything.
        Assert.Contains(typeof(OddHooks), classes);
        Assert.Contains(typeof(Kvw.Shell.Startup), classes);
        // Builds a text for each mismatch, so that a failure names the class and both answers.
        var wrong = classes.Where(t => HooksOf(t) != ByName(t)).Select(t => t.FullName + ": " + HooksOf(t) + " instead of " + ByName(t)).ToList();
        Assert.Empty(wrong);
    }

    [Fact]
    public void Every_class_outside_code_can_name_is_written_down_by_the_compiler_and_the_others_are_looked_at()
    {
        var nameable = new[] { typeof(Behaviour).Assembly, typeof(Kvw.Data.QVA).Assembly, typeof(Kvw.Host.PlayRun).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(Behaviour).IsAssignableFrom(t) && t != typeof(Behaviour) && Nameable(t))
            .ToList();
        Assert.Contains(typeof(Kvw.Shell.Startup), nameable);
        Assert.Empty(nameable.FindAll(t => !IsDeclared(t)));
        // Private classes, of the engine's users too, are left to reflection, which answers alike.
        Assert.False(IsDeclared(typeof(OddHooks)));
        Assert.True(IsDeclared(typeof(Declared)));
    }

    /// <summary>
    /// A hook counts for its own class even when private, but not for a class below: OddHooks has
    /// OnUpdate, BelowOddHooks does not, and HidesAndReorders has it again through its own
    /// declaration. The order 4 is inherited until -2 replaces it.
    /// </summary>
    [Theory]
    [InlineData(typeof(OddHooks), true, false, false, true, 4)]
    [InlineData(typeof(BelowOddHooks), false, false, false, true, 4)]
    [InlineData(typeof(HidesAndReorders), true, true, false, true, -2)]
    [InlineData(typeof(Declared), false, true, false, true, 1)]
    public void Private_hidden_static_and_overloaded_hooks_count_as_declared(Type type, bool update, bool late, bool fixedUpdate, bool postRender, int order)
    {
        Assert.Equal((update, late, fixedUpdate, postRender, order), HooksOf(type));
        Assert.Equal(ByName(type), HooksOf(type));
    }

    /// <summary>
    /// A type can be named from elsewhere in its assembly only if each type around it can be too,
    /// so the walk goes outwards. One private, protected or generic level is enough to rule it out.
    /// </summary>
    private static bool Nameable(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
        {
            if (t.IsGenericType || !(t.IsPublic || t.IsNotPublic && !t.IsNested || t.IsNestedPublic || t.IsNestedAssembly || t.IsNestedFamORAssem))
                return false;
        }
        return true;
    }

    private static bool IsDeclared(Type type) => (bool)typeof(Behaviour).GetMethod("IsDeclared", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, [type])!;

    // The engine's answer, internal to it.
    private static (bool, bool, bool, bool, int) HooksOf(Type type) =>
        ((bool, bool, bool, bool, int))typeof(Behaviour).GetMethod("HooksOf", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, [type])!;

    // A class's hook is a method of the hook's name without parameters that it, or a class between it and Behaviour
    // without making it private, declares; its order the nearest order attribute on the way.
    private static (bool, bool, bool, bool, int) ByName(Type type)
    {
        // Searches from the class upwards and stops at Behaviour, whose own methods are not hooks
        // of the class; the type must therefore derive from it. The empty parameter list skips
        // overloads such as OnFixedUpdate(int).
        bool Has(string name)
        {
            for (var t = type; t != typeof(Behaviour); t = t.BaseType!)
            {
                var m = t.GetMethod(name, Own, Type.EmptyTypes);
                if (m != null && (t == type || !m.IsPrivate))
                    return true;
            }
            return false;
        }
        // Without an attribute on the way the order stays 0. Inheritance is switched off in the
        // lookup because the loop itself climbs, and it stops at the nearest attribute.
        var order = 0;
        for (var t = type; t != typeof(Behaviour); t = t.BaseType!)
        {
            if (t.GetCustomAttribute<ExecutionOrderAttribute>(false) is { } found)
            {
                order = found.Order;
                break;
            }
        }
        return (Has("OnUpdate"), Has("OnLateUpdate"), Has("OnFixedUpdate"), Has("OnPostRender"), order);
    }

#pragma warning disable CS0108, CS0114, IDE0051, IDE0060, CA1822 // the names are the point: hooks declared in every odd way

    [ExecutionOrder(4)]
    private class OddHooks : Behaviour
    {
        private void OnUpdate()
        {
        }

        private static void OnLateUpdate()
        {
        }

        private void OnFixedUpdate(int step)
        {
        }

        protected override void OnPostRender()
        {
        }
    }

    private class BelowOddHooks : OddHooks
    {
    }

    [ExecutionOrder(-2)]
    private sealed class HidesAndReorders : BelowOddHooks
    {
        public new void OnUpdate()
        {
        }

        internal void OnLateUpdate()
        {
        }
    }

    [ExecutionOrder(1)]
    internal partial class Declared : Behaviour
    {
        /// <summary>
        /// A generic method without parameters still matches by name and empty parameter list, so
        /// it counts as the late hook.
        /// </summary>
        private protected virtual void OnLateUpdate<T>()
        {
        }

        /// <summary>
        /// A partial method without a body is not emitted, so reflection finds nothing and the
        /// class has no update hook.
        /// </summary>
        partial void OnUpdate();

        protected override void OnPostRender()
        {
        }
    }
#pragma warning restore CS0108, CS0114, IDE0051, IDE0060, CA1822
}
