using System.Diagnostics;
using System.Runtime;

namespace Kvw.Bench.shell;

/// <summary>
/// Brings a frame's code to the tier it runs at for good. The runtime compiles a method again, optimised with what
/// its first calls showed, only after enough calls and a delay, on a thread of its own; a frame of many methods
/// takes a second or more to get there, far longer than a few warm-up iterations of a fast frame. Measured before,
/// the frame is measured half at the lower tier.
/// </summary>
internal static class SteadyState
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(600);
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>Runs the frames in turn until nothing has been compiled for a while (at most <see cref="Limit"/>).</summary>
    public static void Reach(params Action[] frames)
    {
        var total = Stopwatch.StartNew();
        var calm = Stopwatch.StartNew();
        var compiled = JitInfo.GetCompiledMethodCount();
        while (total.Elapsed < Limit)
        {
            foreach (var frame in frames)
            {
                for (var i = 0; i < 50; i++)
                    frame();
            }
            var now = JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                calm.Restart();
            }
            else if (calm.Elapsed >= Quiet)
            {
                return;
            }
        }
    }
}
