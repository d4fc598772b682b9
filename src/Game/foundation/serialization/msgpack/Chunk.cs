using System.Text;

namespace Vantor.Foundation.Serialization.MessagePack.Internal;

/// <summary>A range of the input buffer; the bytes are not copied.</summary>
public class Chunk(byte[] bytes, int offset, int length)
{
    public readonly byte[] bytes = bytes;
    public readonly int offset = offset;
    public readonly int length = length;
}

public class TerminalChunk(byte[] bytes, int offset, int length) : Chunk(bytes, offset, length)
{
}

/// <summary>A string value, decoded from the input on every read.</summary>
public sealed class StringChunk(byte[] bytes, int offset, int length) : TerminalChunk(bytes, offset, length)
{
    public string Value => Encoding.UTF8.GetString(bytes, offset, length);
}
