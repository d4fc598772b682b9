namespace Kvw.Engine;

/// <summary>A value over time given by keys; before the first key it is the first value, after the last the last.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] keys;

    /// <summary>A curve through the keys, sorted by time (equal times keep their order).</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        this.keys = [.. keys];
        // Stable: a jump is two keys at one time, the first reached from before, the second left after.
        for (var i = 1; i < this.keys.Length; i++)
        {
            var k = this.keys[i];
            var j = i - 1;
            while (j >= 0 && this.keys[j].Time > k.Time)
            {
                this.keys[j + 1] = this.keys[j];
                j--;
            }
            this.keys[j + 1] = k;
        }
        foreach (var k in this.keys)
        {
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value))
                throw new ArgumentException("A key's time and value must be finite numbers.", nameof(keys));
        }
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>The time of the last key, 0 without keys.</summary>
    public float Length => keys.Length == 0 ? 0f : keys[^1].Time;

    /// <summary>A straight line from one value to another.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>One value at all times.</summary>
    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value, CurveInterpolation.Constant));

    public float Evaluate(float time)
    {
        var n = keys.Length;
        if (n == 0)
            return 0f;
        if (time < keys[0].Time)
            return keys[0].Value;
        if (time >= keys[n - 1].Time)
            return keys[n - 1].Value;
        // Few keys per curve: a straight walk beats a search.
        var i = 0;
        while (i < n - 2 && keys[i + 1].Time <= time)
            i++;
        var a = keys[i];
        var b = keys[i + 1];
        if (a.Interpolation == CurveInterpolation.Constant || b.Time <= a.Time)
            return a.Value;
        return a.Value + ((b.Value - a.Value) * ((time - a.Time) / (b.Time - a.Time)));
    }
}
