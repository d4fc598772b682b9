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
        Assert.Single(mine);
        Assert.Equal(LogLevel.Warning, mine[0].Level);
        Assert.Equal(marker + "-7", mine[0].Message);
    }
}
