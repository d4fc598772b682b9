/*
 * Checks that the Debug wrapper passes messages, exceptions, lines and the build flag on to the
 * engine, and that its assertion calls print nothing. Random markers pick out a test's own
 * entries.
 */
using Kvw.Engine;
using Vantor.Foundation;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Game.Tests.foundation;

public class DebugTests
{
    [Fact]
    public void Messages_pass_unchanged_and_assertions_print_nothing()
    {
        using var capture = new LogCapture();
        var marker = Guid.NewGuid().ToString("N");
        Debug.LogWarningFormat("{0}-{1}", marker, 7);
        Debug.Assert(false, marker + "assert");
        Debug.LogAssertion(marker + "assertion");
        Debug.LogAssertionFormat("{0}", marker + "assertion-format");
        var mine = capture.Entries.Where(e => e.Message.Contains(marker)).ToList();
        // All four calls carry the marker, so a single entry proves that the three assertion calls
        // stayed silent.
        Assert.Single(mine);
        Assert.Equal(LogLevel.Warning, mine[0].Level);
        Assert.Equal(marker + "-7", mine[0].Message);
    }

    [Fact]
    public void Exceptions_are_exception_entries_and_lines_and_the_build_flag_come_from_the_platform()
    {
        using var capture = new LogCapture();
        var marker = Guid.NewGuid().ToString("N");
        Debug.LogException(new InvalidOperationException(marker));
        Assert.True(capture.Contains(LogLevel.Exception, "System.InvalidOperationException: " + marker));

        var lines = new List<(System.Numerics.Vector3, System.Numerics.Vector3, Color)>();
        // A named function can be taken off the static event again; otherwise it would go on
        // collecting lines from later tests.
        void Seen(System.Numerics.Vector3 a, System.Numerics.Vector3 b, Color c) => lines.Add((a, b, c));
        DebugDraw.LineDrawn += Seen;
        try
        {
            Debug.DrawLine(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, Color.Red);
        }
        finally
        {
            DebugDraw.LineDrawn -= Seen;
        }
        // Looks for the line among all those seen, since other code may draw while the handler is
        // attached.
        Assert.Contains((System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, Color.Red), lines);
        Assert.Equal(Application.IsDebugBuild, Debug.isDebugBuild);
    }
}
