using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Vantor.Foundation;

/// <summary>
/// Base of a lazily created process-wide object: <c>class Foo : Singleton&lt;Foo&gt;</c>.
/// The instance is made on first use, from any thread, exactly once until <see cref="Restart"/>.
/// </summary>
public abstract class Singleton<T>
    where T : class, new()
{
    private static readonly object lockObj = new();
    private static volatile T? instance;

    public static T Instance
    {
        get
        {
            var current = instance;
            if (current != null)
                return current;
            lock (lockObj)
            {
                // A constructor that throws leaves the instance null; the lock is released either way.
                instance ??= Create();
                return instance;
            }
        }
    }

    // The constructor's own exception reaches the caller, not the reflection wrapper around it.
    private static T Create()
    {
        try
        {
            return new T();
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    /// <summary>Forgets the instance; the next access makes a new one. The old one is not closed.</summary>
    public static void Restart() => instance = null;
}
