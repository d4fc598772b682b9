/*
 * Sets the fixed numbers of the pattern format. The byte reader sizes its instrument, track and
 * per-track event arrays from three of them, so changing one changes which files load.
 */
namespace Vantor.Pattern;

/// <summary>Constants of the pattern format.</summary>
public static class Common
{
    public const int TPM_DEF_NUM = 192;
    public const int TPB_DEF_NUM = 48;
    public const int BPM_DEF_NUM = 4;
    public const int DUR_DEF_NUM = 6;
    /// <summary>
    /// Also the count the loader demands: it fails on an empty track slot.
    /// </summary>
    public const int TRACK_MAX_NUM = 64;
    public const int SOUND_MAX_NUM = 1024;
    public const int EVENT_MAX_NUM = 6000;
    public const int EVENT_MAX_NUM_PER_TRACK = 512;
    public const int VOLUME_DEF_NUM = 127;
    public const int VOLUME_MAX_NUM = 127;
    public const int PAN_CENTER_NUM = 64;
    public const int PAN_MAX_NUM = 128;
    public const int PT_SIG_LEN = 4;
    public const int PT_TRACK_NAME_LEN = 64;
    public const int PT_INSNAME_LEN = 64;
    public const int PT_MAX_INS = 1024;
}
