/*
 * Encrypts or decrypts bytes by XOR with a generator's output, so applying the same keystream
 * twice restores the data. Each constructor seeds the generator and drops its first outputs;
 * NextByte and ProcessBytes then draw from one shared position. Both sides must therefore use the
 * same key and process the same number of bytes in order, though the sizes of the pieces may
 * differ.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Vantor.Foundation;

namespace Vantor.Data.Serialization.Bsv;

/// <summary>An XOR keystream: the generator's outputs, each taken least significant byte first.</summary>
public sealed class PrngEncryptionProvider<T>
    where T : IPrng, new()
{
    private readonly T prng = new();
    private ulong currentWord;
    /// <summary>
    /// Index of the next byte within currentWord, 0 to 7; 0 means a new word must be drawn first.
    /// </summary>
    private int offset;

    public PrngEncryptionProvider(ulong key1, ulong key2)
    {
        prng.Initialize(key1, key2);
        Discard();
    }

    public PrngEncryptionProvider(ulong key)
    {
        var mix = new SplitMix64(key);
        prng.Initialize(key, mix.Next());
        Discard();
    }

    public PrngEncryptionProvider(int key)
    {
        var s0 = ((ulong)((uint)key ^ ObfuscationSettings.Current.PrngInt32MaskS0High) << 32) | ObfuscationSettings.Current.PrngInt32Constant;
        // Before the masks, key 0x12345678 gives low 0x56780000 and high 0x00001234. The right
        // shift copies the sign, so a negative key fills the top 16 bits of high with ones.
        var low = (uint)(key << 16) ^ ObfuscationSettings.Current.PrngInt32MaskS1Low;
        var high = (uint)(key >> 16) ^ ObfuscationSettings.Current.PrngInt32MaskS1High;
        prng.Initialize(s0, ((ulong)high << 32) | low);
        Discard();
    }

    public byte NextByte()
    {
        if (offset == 0)
            currentWord = prng.Next();
        var b = (byte)(currentWord >> (offset * 8));
        offset = (offset + 1) & 7;
        return b;
    }

    public void ProcessBytes(byte[] bytes) => ProcessBytes(bytes.AsSpan());

    /// <summary>XORs the bytes in place; whole words go eight bytes at a time.</summary>
    public void ProcessBytes(Span<byte> bytes)
    {
        var i = 0;
        // Uses up a word begun earlier, so the whole-word loop starts on a word boundary. With
        // offset 5 and 20 bytes, 3 bytes go here, 16 as two words and 1 in the last loop, leaving
        // offset 1.
        while (offset != 0 && i < bytes.Length)
            bytes[i++] ^= NextByte();
        var words = MemoryMarshal.Cast<byte, ulong>(bytes[i..]);
        if (BitConverter.IsLittleEndian)
        {
            for (var w = 0; w < words.Length; w++)
                words[w] ^= prng.Next();
        }
        else
        {
            // Swapping the generator's word keeps the byte order equal to NextByte's on a
            // big-endian machine.
            for (var w = 0; w < words.Length; w++)
                words[w] ^= BinaryPrimitives.ReverseEndianness(prng.Next());
        }
        i += words.Length * 8;
        while (i < bytes.Length)
            bytes[i++] ^= NextByte();
    }

    /// <summary>Draws the next word and starts over at its first byte.</summary>
    public void Continue()
    {
        // With offset at 0 the next use draws again, so this word supplies no keystream byte.
        currentWord = prng.Next();
        offset = 0;
    }

    private void Discard()
    {
        for (var i = 0; i < 16; i++)
            prng.Next();
    }

    /// <summary>The published SplitMix64 generator, used to stretch one key into a second state word.</summary>
    public struct SplitMix64
    {
        public ulong x;

        public SplitMix64(ulong seed) => x = seed;

        public ulong Next()
        {
            x += 0x9E3779B97F4A7C15;
            var z = x;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
            return z ^ (z >> 31);
        }
    }
}
