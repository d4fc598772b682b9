namespace Kvw.Game.Tests.data;

/// <summary>Seeded damage to a good file: every other copy cut short, the rest with a few bytes overwritten.</summary>
internal static class DamagedFiles
{
    public static IEnumerable<byte[]> Of(byte[] good, int seed, int rounds = 400)
    {
        var random = new Random(seed);
        for (var round = 0; round < rounds; round++)
        {
            if (round % 2 == 0)
            {
                yield return good[..random.Next(good.Length)];
                continue;
            }
            var bytes = (byte[])good.Clone();
            for (var flips = random.Next(1, 6); flips > 0; flips--)
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            yield return bytes;
        }
    }
}
