using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>A number drawn with one digit sprite per place.</summary>
public partial class Lumo2UINumber : Component
{
    /// <summary>Decimal digits of a value: 1 for 0, else log10 in single precision plus 1, truncated.</summary>
    public static uint CalcDigitCount(int value) => value == 0 ? 1u : (uint)(MathF.Log10(value) + 1f);
}
