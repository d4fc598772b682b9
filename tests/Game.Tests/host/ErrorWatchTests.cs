/*
 * Checks that PlayRun.ErrorWatch passes logged errors to its callback with an exception's stack
 * trace cut off, while plain errors keep all their lines.
 */
using Kvw.Engine;
using Kvw.Host;

namespace Kvw.Game.Tests.host;

public class ErrorWatchTests
{
    [Fact]
    public void An_error_logged_as_an_exception_with_its_stack_is_reported_without_the_stack()
    {
        var marker = Guid.NewGuid().ToString();
        var seen = new List<string>();
        using (new PlayRun.ErrorWatch(e =>
        {
            if (e.Contains(marker, StringComparison.Ordinal))
                seen.Add(e);
        }))
        {
            try
            {
                // The message holds a line break itself, so the cut must come at the stack and not
                // at the first new line; its trailing break goes too.
                throw new DllNotFoundException("no library " + marker + "\nfile too short\n");
            }
            catch (DllNotFoundException e)
            {
                Assert.Contains("\n   at ", e.ToString());
                PlatformLog.Error(e.ToString());
            }
            PlatformLog.Error("two lines " + marker + "\nboth kept");
        }
        Assert.Equal(["System.DllNotFoundException: no library " + marker + "\nfile too short", "two lines " + marker + "\nboth kept"], seen);
    }
}
