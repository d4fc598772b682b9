namespace Kvw.Engine;

/// <summary>How a curve runs from one key to the next.</summary>
public enum CurveInterpolation
{
    Linear,

    /// <summary>Holds the key's value until the next key.</summary>
    Constant,
}
