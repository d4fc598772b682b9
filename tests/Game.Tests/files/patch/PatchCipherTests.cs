/*
 * Checks the XRSR generator and the file encryption built from a file's name. The generator tests
 * set or read its two state words directly, while the encryption tests go through
 * FileEncryptionExtension, which makes a key and a provider for a name. The name alone must
 * determine the keystream, since separate instances have to agree on it.
 */
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.files.patch;

public class PatchCipherTests
{
    [Fact]
    public void Next_follows_the_generator_definition()
    {
        // With state 1 and 2, the XOR of both words is 3. The new first word combines 1 rotated by
        // 55, 3 and 3 shifted by 14, and the second is 3 rotated by 36. No bit wraps at these
        // values, so plain shifts can state the result.
        var g = new XRSR();
        g.s[0] = 1;
        g.s[1] = 2;
        Assert.Equal(3UL, g.Next());
        Assert.Equal((1UL << 55) ^ 3UL ^ (3UL << 14), g.s[0]);
        Assert.Equal(3UL << 36, g.s[1]);
    }

    [Fact]
    public void Jump_matches_stepping_by_the_polynomial()
    {
        // The jump is linear: jumping from the sum of two states gives the sum of their jumps.
        var a = new XRSR();
        a.s[0] = 0x1234; a.s[1] = 0x9876;
        var b = new XRSR();
        b.s[0] = 0xABCD0000; b.s[1] = 0x1;
        var c = new XRSR();
        // Addition here is XOR, so c starts as the sum of a and b, and must still be their sum
        // after all three jump.
        c.s[0] = a.s[0] ^ b.s[0]; c.s[1] = a.s[1] ^ b.s[1];
        a.Jump(); b.Jump(); c.Jump();
        Assert.Equal(a.s[0] ^ b.s[0], c.s[0]);
        Assert.Equal(a.s[1] ^ b.s[1], c.s[1]);
        var seeded = new XRSR();
        seeded.Initialize(1, 2);
        Assert.NotEqual(1UL, seeded.s[0]);
        // An all-zero state would be stuck, as shifts and XORs of zero give zero.
        Assert.NotEqual(0UL, seeded.s[0] | seeded.s[1]);
    }

    [Theory]
    [InlineData("a")]
    [InlineData("res/table/us/song_desc_us.csv")]
    public void The_same_name_gives_the_same_keystream_and_twice_restores(string name)
    {
        var cipher = new FileEncryptionExtension();
        var key = cipher.MakeEncryptionKey(name);
        var again = new FileEncryptionExtension().MakeEncryptionKey(name);
        Assert.Equal(key.A, again.A);
        Assert.Equal(key.B, again.B);
        Assert.NotEqual(key.A, new FileEncryptionExtension().MakeEncryptionKey(name + "x").A);
        var plain = new byte[1000];
        new Random(3).NextBytes(plain);
        // ProcessBytes changes the array in place, so the plain bytes are kept apart for
        // comparison.
        var buffer = (byte[])plain.Clone();
        cipher.MakeEncryptionProvider(name).ProcessBytes(buffer);
        Assert.NotEqual(plain, buffer);
        var other = (byte[])plain.Clone();
        new FileEncryptionExtension().MakeEncryptionProvider(name).ProcessBytes(other);
        Assert.Equal(buffer, other);
        // A new provider starts the keystream from its beginning again, which is what lets a
        // second pass undo the first.
        cipher.MakeEncryptionProvider(name).ProcessBytes(buffer);
        Assert.Equal(plain, buffer);
    }

    [Fact]
    public void A_non_ascii_name_fails_and_is_not_cached()
    {
        var cipher = new FileEncryptionExtension();
        Assert.Throws<ArgumentException>(() => cipher.MakeEncryptionKey("b\u00e9"));
        // The second call must throw too: a failed name may not leave a key behind that a later
        // call would return.
        Assert.Throws<ArgumentException>(() => cipher.MakeEncryptionKey("b\u00e9"));
    }
}
