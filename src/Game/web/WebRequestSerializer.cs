using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Web.Protocol;

namespace Kvw.Web;

/// <summary>Turns a parameter record into its call's positional parameters, in the order of their sort values.</summary>
public static class WebRequestSerializer
{
    // A record type's ordered properties are looked up once; encoding a call only reads them.
    private static readonly ConcurrentDictionary<Type, Slot[]> slots = new();

    public static void SerializeToArrayList(IList outList, object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        SerializeToArrayList(outList, instance.GetType(), instance);
    }

    public static void SerializeToArrayList(IList outList, Type type, object instance)
    {
        var ordered = slots.GetOrAdd(type, Find);
        for (var i = 0; i < ordered.Length; i++)
        {
            var slot = ordered[i];
            var value = slot.Property.GetValue(instance);
            if (slot.Flatten)
            {
                if (value == null)
                    throw new ArgumentNullException(slot.Property.Name, "A flattened request member is null.");
                SerializeToArrayList(outList, slot.Property.PropertyType, value);
            }
            else
            {
                outList.Add(value);
            }
        }
    }

    private static Slot[] Find(Type type)
    {
        var found = new List<(int Order, Slot Slot)>();
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var order = property.GetCustomAttribute<SortOrderAttribute>(inherit: true);
            if (order == null)
                continue;
            found.Add((order.Id, new Slot(property, property.IsDefined(typeof(FlattenCompoundAttribute), inherit: true))));
        }
        // Stable, so that equal positions keep their declared order.
        return [.. found.OrderBy(f => f.Order).Select(f => f.Slot)];
    }

    private sealed record Slot(PropertyInfo Property, bool Flatten);
}
