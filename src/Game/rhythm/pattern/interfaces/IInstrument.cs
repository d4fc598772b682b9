/*
 * Describes one instrument of a score independently of the file format.
 */
namespace Vantor.Pattern.Score.Interfaces;

public interface IInstrument
{
    ushort InsNo { get; }

    byte Stream { get; }

    string Name { get; }

    void CopyFrom(IInstrument rhs);
}
