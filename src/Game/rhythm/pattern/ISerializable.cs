namespace Vantor.Pattern;

/// <summary>A record that reads itself from the current position of a little-endian reader.</summary>
public interface ISerializable
{
    void Deserialize(BinaryReader reader);
}
