namespace Qorv;

public static class QorvVersion
{
    public static readonly string Version = "";

    public static readonly string VersionInfo =
        "Qorv ver." + Version + "\n" +
        "Mixing by OpenAL Soft\n" +
        "Decoding by libvorbisfile and libopusfile";
}
