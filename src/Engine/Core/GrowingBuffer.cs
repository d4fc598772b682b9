using System.Buffers;

namespace Kvw.Engine;

/// <summary>
/// Bytes held in memory as they arrive (a body, an archive entry). It grows with the bytes read: whatever
/// length was announced, it holds at most <see cref="TrustFactor"/> times what came. Once the announced length
/// is that near it takes an array of exactly that length, handed out as it stands, so the bytes are not
/// copied again at the end and a body of the announced length costs little more than its size.
/// </summary>
internal sealed class GrowingBuffer : IDisposable
{
    public const int FirstBytes = 64 * 1024;

    /// <summary>How many times what arrived an announced length may reserve.</summary>
    public const int TrustFactor = 16;

    private readonly long announced;
    private byte[] data;
    private bool pooled;
    private int length;

    public GrowingBuffer(long announced)
    {
        this.announced = announced;
        if (announced is > 0 and <= FirstBytes)
        {
            data = new byte[announced];
        }
        else
        {
            data = ArrayPool<byte>.Shared.Rent(FirstBytes);
            pooled = true;
        }
    }

    /// <summary>Bytes held so far.</summary>
    public int Length => length;

    /// <summary>Appends the stream to its end; false, stopping, once more than <paramref name="limit"/> bytes are held.</summary>
    public bool AppendAll(Stream source, long limit)
    {
        var chunk = ArrayPool<byte>.Shared.Rent(FirstBytes);
        try
        {
            int n;
            while ((n = source.Read(chunk, 0, FirstBytes)) > 0)
            {
                if (length + (long)n > limit)
                    return false;
                Append(chunk.AsSpan(0, n));
            }
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > data.Length - length)
            Grow((long)length + bytes.Length);
        bytes.CopyTo(data.AsSpan(length));
        length += bytes.Length;
    }

    public byte[] ToArray()
    {
        if (!pooled && length == data.Length)
            return data;
        var whole = length == 0 ? [] : new byte[length];
        data.AsSpan(0, length).CopyTo(whole);
        return whole;
    }

    public void Dispose()
    {
        if (pooled)
            ArrayPool<byte>.Shared.Return(data);
        pooled = false;
        data = [];
    }

    private void Grow(long needed)
    {
        var size = Math.Max((long)data.Length * 2, needed);
        if (size > Array.MaxLength)
            throw new IOException("The data do not fit in memory");
        byte[] next;
        var nextPooled = false;
        // size is twice what came: the announced length is trusted once it is at most TrustFactor times that.
        if (announced > 0 && needed <= announced && size * (TrustFactor / 2) >= announced)
        {
            next = new byte[announced];
        }
        else
        {
            next = ArrayPool<byte>.Shared.Rent((int)size);
            nextPooled = true;
        }
        data.AsSpan(0, length).CopyTo(next);
        if (pooled)
            ArrayPool<byte>.Shared.Return(data);
        data = next;
        pooled = nextPooled;
    }
}
