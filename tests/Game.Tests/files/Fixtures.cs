using Kvw.Files;
using Vantor.Foundation;
using Kvw.Peers;

namespace Kvw.Game.Tests.files;

public static class Fixtures
{
    public static FpkKeys Keys
    {
        // Built anew on each read, so the keys follow what Current holds then.
        get
        {
            var s = ObfuscationSettings.Current;
            return new FpkKeys(s.FpkIntMask, s.FpkPathMultiplier, s.FpkPathStep, s.FpkDataStep);
        }
    }

    public static FpkWriter Writer(bool compress = true, bool encrypt = true, int version = 4097) =>
        new(Keys) { Version = version, Compress = compress, Encrypt = encrypt };

    public static byte[] Bytes(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        // Half repeated text so that LZ4 finds matches.
        for (var i = 0; i < length / 2; i++)
            data[i] = (byte)"the quick brown fox "[i % 20];
        return data;
    }
}
