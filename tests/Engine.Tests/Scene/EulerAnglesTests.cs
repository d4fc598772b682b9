/*
 * Converts degree triples to quaternions and back, checking that the turn survives and that the
 * angles themselves return to within two decimals. A second test pins the order of the turns and
 * the case where the angles are no longer unique.
 */
using System.Numerics;

namespace Kvw.Engine.Tests.Scene;

public class EulerAnglesTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(0, 270, 90)]
    [InlineData(80, 300, 15)]
    public void Angles_come_back_as_they_went_in(float x, float y, float z)
    {
        var back = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(new Vector3(x, y, z)));
        // A quaternion and its negation describe the same rotation, so the dot product may be near
        // 1 or -1; hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(EulerAngles.ToQuaternion(back), EulerAngles.ToQuaternion(new Vector3(x, y, z)))) > 0.99999f);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void The_z_turn_applies_before_the_x_turn_and_straight_up_still_reads_back_a_rotation()
    {
        // The z turn takes (1,0,0) to (0,1,0), then the x turn takes that to (0,0,1). The opposite
        // order would leave (0,1,0).
        var v = Vector3.Transform(Vector3.UnitX, EulerAngles.ToQuaternion(new Vector3(90, 0, 90)));
        Assert.Equal(0f, v.X, 4);
        Assert.Equal(0f, v.Y, 4);
        Assert.Equal(1f, v.Z, 4);

        // With x at 90 the y and z turns share one axis, so many angle pairs give the same
        // rotation. Rotations are compared here, not angles.
        var up = EulerAngles.ToQuaternion(new Vector3(90, 30, 20));
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(up));
        Assert.True(MathF.Abs(Quaternion.Dot(up, back)) > 0.9999f);
    }
}
