using System.Numerics;

namespace Kvw.Engine;

/// <summary>
/// The toolkit's spring steps, frame-rate independent: a frame's time is cut into whole milliseconds and
/// each millisecond is one fixed step. And the offset that moves a rectangle into an area.
/// </summary>
public static class WidgetMath
{
    /// <summary>Moves the velocity's sum over the frame and dampens it, one step per whole millisecond.</summary>
    public static Vector3 SpringDampen(ref Vector3 velocity, float strength, float deltaTime)
    {
        var ms = Steps(deltaTime);
        var offset = Vector3.Zero;
        var factor = 1f - (strength * 0.001f);
        for (var i = 0; i < ms; i++)
        {
            offset += velocity * 0.06f;
            velocity *= factor;
        }
        return offset;
    }

    public static Vector2 SpringDampen(ref Vector2 velocity, float strength, float deltaTime)
    {
        var v = new Vector3(velocity, 0f);
        var offset = SpringDampen(ref v, strength, deltaTime);
        velocity = new Vector2(v.X, v.Y);
        return new Vector2(offset.X, offset.Y);
    }

    public static float SpringDampen(ref float velocity, float strength, float deltaTime)
    {
        var ms = Steps(deltaTime);
        if (velocity == 0f || ms <= 0)
            return 0f;
        var offset = 0f;
        var factor = 1f - (strength * 0.001f);
        for (var i = 0; i < ms; i++)
        {
            offset += velocity * 0.06f;
            velocity *= factor;
        }
        return offset;
    }

    /// <summary>How far from 0 towards 1 the spring gets over the frame.</summary>
    public static float SpringLerp(float strength, float deltaTime)
    {
        var ms = Steps(deltaTime);
        var step = strength * 0.001f;
        var value = 0f;
        for (var i = 0; i < ms; i++)
            value = ClampedLerp(value, 1f, step);
        return value;
    }

    public static float SpringLerp(float from, float to, float strength, float deltaTime)
    {
        var ms = Steps(deltaTime);
        var step = strength * 0.001f;
        for (var i = 0; i < ms; i++)
            from = ClampedLerp(from, to, step);
        return from;
    }

    public static Vector2 SpringLerp(Vector2 from, Vector2 to, float strength, float deltaTime) =>
        Vector2.Lerp(from, to, Clamp01(SpringLerp(strength, deltaTime)));

    public static Vector3 SpringLerp(Vector3 from, Vector3 to, float strength, float deltaTime) =>
        Vector3.Lerp(from, to, Clamp01(SpringLerp(strength, deltaTime)));

    public static Quaternion SpringLerp(Quaternion from, Quaternion to, float strength, float deltaTime) =>
        Quaternion.Slerp(from, to, Clamp01(SpringLerp(strength, deltaTime)));

    /// <summary>
    /// The offset that moves [minRect, maxRect] into [minArea, maxArea]; along an axis where the rectangle is
    /// larger, the area first grows on both sides by the difference.
    /// </summary>
    public static Vector2 ConstrainRect(Vector2 minRect, Vector2 maxRect, Vector2 minArea, Vector2 maxArea)
    {
        var contentX = maxRect.X - minRect.X;
        var contentY = maxRect.Y - minRect.Y;
        var areaX = maxArea.X - minArea.X;
        var areaY = maxArea.Y - minArea.Y;
        if (contentX > areaX)
        {
            var diff = contentX - areaX;
            minArea.X -= diff;
            maxArea.X += diff;
        }
        if (contentY > areaY)
        {
            var diff = contentY - areaY;
            minArea.Y -= diff;
            maxArea.Y += diff;
        }
        var offset = Vector2.Zero;
        if (minRect.X < minArea.X)
            offset.X += minArea.X - minRect.X;
        if (maxRect.X > maxArea.X)
            offset.X -= maxRect.X - maxArea.X;
        if (minRect.Y < minArea.Y)
            offset.Y += minArea.Y - minRect.Y;
        if (maxRect.Y > maxArea.Y)
            offset.Y -= maxRect.Y - maxArea.Y;
        return offset;
    }

    /// <summary>Where the ray meets the plane through the point with that normal; false when it runs along it or away from it.</summary>
    public static bool RayPlane(Ray ray, Vector3 point, Vector3 normal, out Vector3 hit)
    {
        var n = Vector3.Normalize(normal);
        var denominator = Vector3.Dot(n, ray.Direction);
        var distance = denominator == 0f ? -1f : Vector3.Dot(n, point - ray.Origin) / denominator;
        if (MathF.Abs(denominator) < 1e-6f || distance < 0f || float.IsNaN(distance))
        {
            hit = default;
            return false;
        }
        hit = ray.GetPoint(distance);
        return true;
    }

    /// <summary>Whole milliseconds of a frame time, a value exactly halfway going to the even one.</summary>
    public static int Steps(float deltaTime) => (int)MathF.Round(deltaTime * 1000f);

    private static float ClampedLerp(float from, float to, float t) => from + ((to - from) * Clamp01(t));

    private static float Clamp01(float t) => t < 0f ? 0f : (t > 1f ? 1f : t);
}
