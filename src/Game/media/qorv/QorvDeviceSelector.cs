/*
 * Opens sound output either on a real device by name or on a loopback device that renders into
 * memory. Both ways end in MakeCurrent, which checks the new context, makes it current and wraps
 * the two handles in a QorvDevice. A handle of 0 leads to an error check and then null, while
 * missing loopback support throws. Listing is separate: EnumerateDeviceList measures and splits
 * OpenAL's raw name list, and ChooseDevice only compares the names it is given.
 */
using Qorv.Native;
using Debug = Vantor.Foundation.Debug;

namespace Qorv;

/// <summary>Enumerates OpenAL devices and opens one with its context made current.</summary>
public static unsafe class QorvDeviceSelector
{
    public static List<string> EnumerateDeviceList()
    {
        // Reading an OpenAL error also clears it, so codes left by earlier calls are not blamed on
        // the calls below.
        AL.alGetError();
        ALC.alcGetError(0);
        if (ALC.alcIsExtensionPresent(0, "ALC_ENUMERATION_EXT") == 0)
        {
            QorvUtil.CheckALCError(0, "alcIsExtensionPresent");
            return [];
        }
        QorvUtil.CheckSafeALCError(0, "alcIsExtensionPresent_safe");
        byte* list = ALC.alcGetString(0, ALC.ALC_DEVICE_SPECIFIER);
        QorvUtil.CheckALCError(0, "alcGetString");
        var names = list == null ? [] : ParseDeviceList(new ReadOnlySpan<byte>(list, ListLength(list)));
        foreach (var name in names)
            Debug.Log(name);
        return names;
    }

    /// <summary>Splits a list of NUL-terminated names ended by an empty name.</summary>
    public static List<string> ParseDeviceList(ReadOnlySpan<byte> list)
    {
        var names = new List<string>();
        int start = 0;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] != 0)
                continue;
            // In the bytes A,0,B,0,0 the names end at 1 and 3, and at 4 i equals start, which ends
            // the list. A last name without its NUL is not added.
            if (i == start)
                break;
            names.Add(System.Text.Encoding.ASCII.GetString(list[start..i]));
            start = i + 1;
        }
        return names;
    }

    /// <summary>The device that the preference order picks from the list; none means the default device.</summary>
    public static string? ChooseDevice(IReadOnlyList<string> available, IReadOnlyList<string> preference)
    {
        if (available.Count == 0)
            return null;
        // Preference is the outer loop, so its order beats the list's: with A, B, C available and
        // C, A preferred, C wins. Names must match exactly, case included; with no match the last
        // available name is taken.
        foreach (var preferred in preference)
        {
            foreach (var name in available)
            {
                if (name == preferred)
                    return name;
            }
        }
        return available[^1];
    }

    private static int ListLength(byte* list)
    {
        int i = 0;
        // Stops at the first two NULs in a row and counts both: A,0,B,0,0 stops at 3 and gives 5.
        while (list[i] != 0 || list[i + 1] != 0)
            i++;
        return i + 2;
    }

    public static QorvDevice? SelectDefaultDevice() => SelectDevice(null);

    public static QorvDevice? SelectDevice(string? name)
    {
        QorvUtil.CheckSafeALCError(0, "SelectDevice");
        // A null name asks OpenAL for its default device.
        nint device = ALC.alcOpenDevice(name);
        if (device == 0)
        {
            QorvUtil.CheckALCError(0, "alcOpenDevice " + name);
            return null;
        }
        QorvUtil.CheckSafeALCError(device, "alcOpenDevice");
        nint context = ALC.alcCreateContext(device, null);
        return MakeCurrent(device, context, 0);
    }

    /// <summary>
    /// Opens OpenAL Soft's loopback device: the mix is not played but rendered on request into
    /// memory (stereo floats at <paramref name="frequency"/>), so what a sound does can be heard
    /// in a test or a headless run.
    /// </summary>
    public static QorvDevice? SelectLoopbackDevice(int frequency = 44100)
    {
        QorvUtil.CheckSafeALCError(0, "SelectLoopbackDevice");
        if (!ALC.Loopback.Available)
            throw new QorvException("ALC_SOFT_loopback is not available");
        nint device = ALC.Loopback.OpenDevice();
        if (device == 0)
        {
            QorvUtil.CheckALCError(0, "alcLoopbackOpenDeviceSOFT");
            return null;
        }
        // No QorvDevice owns the handle yet, so it has to be closed here before the throw.
        if (!ALC.Loopback.IsRenderFormatSupported(device, frequency, ALC.ALC_STEREO_SOFT, ALC.ALC_FLOAT_SOFT))
        {
            ALC.alcCloseDevice(device);
            throw new QorvException("alcIsRenderFormatSupportedSOFT " + frequency);
        }
        // Key and value pairs ended by a single 0. The format is the one just tested, and HRTF is
        // off so that no head filtering alters the rendered samples.
        int* attributes = stackalloc int[]
        {
            ALC.ALC_FORMAT_CHANNELS_SOFT, ALC.ALC_STEREO_SOFT,
            ALC.ALC_FORMAT_TYPE_SOFT, ALC.ALC_FLOAT_SOFT,
            ALC.ALC_FREQUENCY, frequency,
            ALC.ALC_HRTF_SOFT, ALC.ALC_FALSE,
            0,
        };
        nint context = ALC.alcCreateContext(device, attributes);
        return MakeCurrent(device, context, frequency);
    }

    /// <summary>
    /// Takes over both handles: without a context the device is closed, otherwise the QorvDevice
    /// receives them. A loopbackFrequency of 0 stands for a real device.
    /// </summary>
    private static QorvDevice? MakeCurrent(nint device, nint context, int loopbackFrequency)
    {
        if (context == 0)
        {
            ALC.alcCloseDevice(device);
            QorvUtil.CheckALCError(device, "alcCreateContext");
            return null;
        }
        QorvUtil.CheckSafeALCError(device, "alcCreateContext");
        ALC.alcMakeContextCurrent(context);
        QorvUtil.CheckALCError(device, "alcMakeContextCurrent");
        return new QorvDevice(device, context, loopbackFrequency);
    }
}
