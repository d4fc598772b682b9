using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.Arm;
using System.Runtime.Intrinsics.X86;

namespace Kvw.Engine;

/// <summary>
/// Transforms and products of System.Numerics, value for value: the same lane operations in the same order,
/// each multiply-add fused exactly where the runtime fuses System.Numerics' own (where the processor has the
/// instruction). Those of System.Numerics cannot be precompiled with the host: each of their multiply-adds
/// stays a call, a dozen per transformed point, which made the per-frame transforms of the toolkits several
/// times slower than the arithmetic.
/// </summary>
public static class VectorOps
{
    /// <summary>The point as a row vector times the matrix, as <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Transform(Vector3 position, in Matrix4x4 matrix)
    {
        var r = matrix.X.AsVector128() * position.X;
        r = MultiplyAdd(matrix.Y.AsVector128(), Vector128.Create(position.Y), r);
        r = MultiplyAdd(matrix.Z.AsVector128(), Vector128.Create(position.Z), r);
        return (r + matrix.W.AsVector128()).AsVector3();
    }

    /// <summary>As <see cref="Vector4.Transform(Vector4, Matrix4x4)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 Transform(Vector4 vector, in Matrix4x4 matrix) =>
        MultiplyAdd(matrix.W.AsVector128(), Vector128.Create(vector.W), Turned(vector, matrix).AsVector128()).AsVector4();

    /// <summary>
    /// The first three terms of <see cref="Transform(Vector4, in Matrix4x4)"/>: the vector turned by the matrix,
    /// before the matrix's translation row is added. For a last component of 1 the transform is this plus that row.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 Turned(Vector4 vector, in Matrix4x4 matrix)
    {
        var r = matrix.X.AsVector128() * vector.X;
        r = MultiplyAdd(matrix.Y.AsVector128(), Vector128.Create(vector.Y), r);
        r = MultiplyAdd(matrix.Z.AsVector128(), Vector128.Create(vector.Z), r);
        return r.AsVector4();
    }

    /// <summary>The product of two matrices, as <see cref="Matrix4x4.op_Multiply(Matrix4x4, Matrix4x4)"/>.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 left, in Matrix4x4 right)
    {
        var m = default(Matrix4x4);
        m.X = Transform(left.X, right);
        m.Y = Transform(left.Y, right);
        m.Z = Transform(left.Z, right);
        m.W = Transform(left.W, right);
        return m;
    }

    /// <summary>The product of two rotations, as <see cref="Quaternion.op_Multiply(Quaternion, Quaternion)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Multiply(Quaternion left, Quaternion right)
    {
        var l = left.AsVector128();
        var q = right.AsVector128();
        var r = q * l.GetElement(3);
        r = MultiplyAdd(Vector128.Shuffle(q, Vector128.Create(3, 2, 1, 0)) * l.GetElement(0), Vector128.Create(1f, -1f, 1f, -1f), r);
        r = MultiplyAdd(Vector128.Shuffle(q, Vector128.Create(2, 3, 0, 1)) * l.GetElement(1), Vector128.Create(1f, 1f, -1f, -1f), r);
        r = MultiplyAdd(Vector128.Shuffle(q, Vector128.Create(1, 0, 3, 2)) * l.GetElement(2), Vector128.Create(-1f, 1f, 1f, -1f), r);
        return r.AsQuaternion();
    }

    /// <summary>The point turned by the rotation, as <see cref="Vector3.Transform(Vector3, Quaternion)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Transform(Vector3 position, Quaternion rotation)
    {
        var point = new Vector4(position, 1f).AsQuaternion();
        var conjugate = (rotation.AsVector128() * Vector128.Create(-1f, -1f, -1f, 1f)).AsQuaternion();
        return Multiply(rotation, Multiply(point, conjugate)).AsVector128().AsVector3();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> MultiplyAdd(Vector128<float> left, Vector128<float> right, Vector128<float> addend)
    {
        if (Fma.IsSupported)
            return Fma.MultiplyAdd(left, right, addend);
        if (AdvSimd.IsSupported)
            return AdvSimd.FusedMultiplyAdd(addend, left, right);
        return (left * right) + addend;
    }
}
