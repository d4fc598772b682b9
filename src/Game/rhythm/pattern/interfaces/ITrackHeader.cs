/*
 * Describes one track of a score independently of the file format.
 */
namespace Vantor.Pattern.Score.Interfaces;

public interface ITrackHeader
{
    ushort Type { get; }

    string Name { get; }

    uint Length { get; }

    uint EventCount { get; }

    void CopyFrom(ITrackHeader rhs);
}
