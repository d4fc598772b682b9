namespace Qorv;

/// <summary>The native libraries are found by their system names; there is no plugin path to set.</summary>
public static class QorvPluginPathSetter
{
    public static void Initialize()
    {
    }
}
