namespace Kvw.Engine;

/// <summary>
/// Render events of native plugins: a plugin's function and an event id, queued on the main thread and run
/// in the frame's render step before anything is drawn (the render thread's place here).
/// </summary>
public static unsafe class PluginEvents
{
    /// <summary>Queues a call of an unmanaged function taking the event id, for this frame's render step.</summary>
    public static void Issue(IntPtr function, int eventId)
    {
        if (function == IntPtr.Zero)
            throw new ArgumentException("The plugin event function is null.", nameof(function));
        SceneWorld.Current.PluginEventQueue.Add(function, eventId);
    }

    internal sealed class Queue
    {
        private (IntPtr Function, int Id)[] items = new (IntPtr, int)[8];
        private int count;

        public int Count => count;

        public void Add(IntPtr function, int id)
        {
            if (count == items.Length)
                Array.Resize(ref items, count * 2);
            items[count++] = (function, id);
        }

        /// <summary>Runs the queued events in order. A plugin's function must keep its own errors: none can cross it.</summary>
        public void Run()
        {
            // Events issued while running wait for the next frame.
            var n = count;
            for (var i = 0; i < n; i++)
            {
                var (function, id) = items[i];
                ((delegate* unmanaged[Cdecl]<int, void>)function)(id);
            }
            Array.Copy(items, n, items, 0, count - n);
            count -= n;
        }
    }
}
