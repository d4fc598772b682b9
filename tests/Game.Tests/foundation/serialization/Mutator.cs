/*
 * Feeds damaged versions of a valid file to a reader, to show that it fails only in the ways a
 * test allows. Copies makes them one at a time and Run passes each to the reader, counting the
 * allowed failures. The seed makes the mutations repeatable, so a failing input can be produced
 * again.
 */
namespace Kvw.Game.Tests.foundation.serialization;

/// <summary>Bad copies of a valid file: every truncation, then seeded random byte mutations.</summary>
internal static class Mutator
{
    public static IEnumerable<byte[]> Copies(byte[] valid, int seed, int mutations)
    {
        // Starts with the empty array and stops one byte short of the full file, so three bytes
        // give three truncations.
        for (var n = 0; n < valid.Length; n++)
            yield return valid[..n];
        // All copies draw from this one sequence, so adding or moving a call to it changes every
        // later copy for the same seed.
        var random = new Random(seed);
        for (var i = 0; i < mutations; i++)
        {
            var copy = new List<byte>(valid);
            var edits = 1 + random.Next(4);
            // One to four edits. Removals can empty the copy, and then there is no position left
            // to edit.
            for (var e = 0; e < edits && copy.Count > 0; e++)
            {
                var at = random.Next(copy.Count);
                switch (random.Next(5))
                {
                    case 0:
                        copy[at] ^= (byte)(1 << random.Next(8));
                        break;
                    case 1:
                        copy[at] = (byte)random.Next(256);
                        break;
                    case 2:
                        copy.Insert(at, Interesting[random.Next(Interesting.Length)]);
                        break;
                    case 3:
                        copy.RemoveAt(at);
                        break;
                    default:
                        copy[at] = Interesting[random.Next(Interesting.Length)];
                        break;
                }
            }
            yield return copy.ToArray();
        }
    }

    // Bytes that parsers treat specially: quotes, separators, line ends, format tags and extremes.
    private static readonly byte[] Interesting = [(byte)'"', (byte)',', (byte)'\r', (byte)'\n', 0x00, 0xFF, 0x7F, 0x80, 0xC0, 0xCC, 0xD9, 0xDB, 0xDC, 0xDD, 0xDF, 0xE0, (byte)'E', (byte)'O', (byte)'F', (byte)'-', (byte)'9'];

    /// <summary>Runs the reader on every copy; an exception outside the allowed types fails the test with the input.</summary>
    public static int Run(byte[] valid, int seed, int mutations, Action<byte[]> read, params Type[] allowed)
    {
        // Counts allowed exceptions, subclasses included, out of valid.Length + mutations runs.
        // With no allowed types, any exception fails the test.
        var failures = 0;
        foreach (var copy in Copies(valid, seed, mutations))
        {
            try
            {
                read(copy);
            }
            catch (Exception e) when (Array.Exists(allowed, t => t.IsInstanceOfType(e)))
            {
                failures++;
            }
            catch (Exception e)
            {
                Assert.Fail($"{e.GetType().Name}: {e.Message} for input {Convert.ToHexString(copy)}\n{e.StackTrace}");
            }
        }
        return failures;
    }
}
