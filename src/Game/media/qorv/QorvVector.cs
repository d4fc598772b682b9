namespace Qorv;

/// <summary>Three floats in one array, so they go to OpenAL as they are.</summary>
public sealed class QorvVector
{
    public QorvVector()
    {
    }

    public QorvVector(float x, float y, float z) => SetValues(x, y, z);

    public float[] Values { get; } = new float[3];

    public float X
    {
        get => Values[0];
        set => Values[0] = value;
    }

    public float Y
    {
        get => Values[1];
        set => Values[1] = value;
    }

    public float Z
    {
        get => Values[2];
        set => Values[2] = value;
    }

    public void Reset() => SetValues(0, 0, 0);

    public void SetValues(float x, float y, float z)
    {
        Values[0] = x;
        Values[1] = y;
        Values[2] = z;
    }
}
