/*
 * Gives Vector3 a type of its own, so that the attribute can attach the cell converter to it. The
 * x, y and z properties read and write the one wrapped vector, and equality and hashing are
 * delegated to it.
 */
using System.ComponentModel;
using System.Numerics;

namespace Vantor.Foundation;

/// <summary>A vector cell, written as "x,y,z" (in quotes inside a CSV table).</summary>
[TypeConverter(typeof(CustomVector3Converter))]
public struct CustomVector3 : IEquatable<CustomVector3>
{
    public Vector3 internalVector;

    public CustomVector3(float x, float y, float z) => internalVector = new Vector3(x, y, z);

    public CustomVector3(Vector3 vector) => internalVector = vector;

    public float x
    {
        readonly get => internalVector.X;
        // Changes only the copy it is called on, because this is a value type.
        set => internalVector.X = value;
    }

    public float y
    {
        readonly get => internalVector.Y;
        set => internalVector.Y = value;
    }

    public float z
    {
        readonly get => internalVector.Z;
        set => internalVector.Z = value;
    }

    /// <summary>
    /// Conversion is implicit in this direction only; going back takes the constructor.
    /// </summary>
    public static implicit operator Vector3(CustomVector3 v) => v.internalVector;

    public readonly bool Equals(CustomVector3 other) => internalVector.Equals(other.internalVector);

    public override readonly bool Equals(object? obj) => obj is CustomVector3 other && Equals(other);

    public override readonly int GetHashCode() => internalVector.GetHashCode();

    public override readonly string ToString() => internalVector.ToString();
}
