/*
 * Binds device and context management, and reaches the loopback extension through function
 * pointers looked up at run time. The usual order is to open a device, create a context on it and
 * make that context current, after which the AL calls act on it; teardown runs the other way.
 * Loopback devices take the same path but are opened through the nested class, and their sound is
 * fetched by the caller with RenderSamples.
 */
using System.Runtime.InteropServices;

namespace Qorv.Native;

/// <summary>The ALC entry points (device and context) and the loopback extension.</summary>
internal static unsafe partial class ALC
{
    private const string Lib = "libopenal.so.1";

    public const int ALC_NO_ERROR = 0;
    public const int ALC_FALSE = 0;
    public const int ALC_DEVICE_SPECIFIER = 0x1005;
    public const int ALC_FREQUENCY = 0x1007;
    public const int ALC_MONO_SOURCES = 0x1010;
    public const int ALC_STEREO_SOURCES = 0x1011;
    public const int ALC_CONNECTED = 0x313;
    public const int ALC_FORMAT_CHANNELS_SOFT = 0x1990;
    public const int ALC_FORMAT_TYPE_SOFT = 0x1991;
    public const int ALC_HRTF_SOFT = 0x1992;
    public const int ALC_STEREO_SOFT = 0x1501;
    public const int ALC_FLOAT_SOFT = 0x1406;

    /// <summary>
    /// A null name opens the default device; a result of 0 means failure.
    /// </summary>
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint alcOpenDevice(string? deviceName);

    /// <summary>
    /// Returns ALC_FALSE, leaving the device open, while it still has contexts or buffers.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial byte alcCloseDevice(nint device);

    /// <summary>
    /// The attributes are pairs of key and value ended by a single 0.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial nint alcCreateContext(nint device, int* attributes);

    /// <summary>
    /// Passing 0 leaves no context current, which is needed before the current one is destroyed.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial byte alcMakeContextCurrent(nint context);

    [LibraryImport(Lib)]
    public static partial void alcDestroyContext(nint context);

    [LibraryImport(Lib)]
    public static partial nint alcGetCurrentContext();

    [LibraryImport(Lib)]
    public static partial void alcSuspendContext(nint context);

    [LibraryImport(Lib)]
    public static partial void alcProcessContext(nint context);

    [LibraryImport(Lib)]
    public static partial int alcGetError(nint device);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial byte alcIsExtensionPresent(nint device, string extensionName);

    /// <summary>
    /// Returned as a raw pointer because the library owns the text: a string return would have the
    /// marshaller free it.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial byte* alcGetString(nint device, int param);

    /// <summary>
    /// The size counts ints, not bytes.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial void alcGetIntegerv(nint device, int param, int size, int* values);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void* alcGetProcAddress(nint device, string functionName);

    /// <summary>ALC_SOFT_loopback, looked up once through alcGetProcAddress.</summary>
    public static class Loopback
    {
        private static readonly nint open = Lookup("alcLoopbackOpenDeviceSOFT");
        private static readonly nint isSupported = Lookup("alcIsRenderFormatSupportedSOFT");
        private static readonly nint render = Lookup("alcRenderSamplesSOFT");

        /// <summary>
        /// Must be true before the methods below are called, since they call through the pointers
        /// unchecked and a missing function is 0.
        /// </summary>
        public static bool Available => open != 0 && isSupported != 0 && render != 0;

        public static nint OpenDevice() => ((delegate* unmanaged<byte*, nint>)open)(null);

        public static bool IsRenderFormatSupported(nint device, int frequency, int channels, int type) =>
            ((delegate* unmanaged<nint, int, int, int, byte>)isSupported)(device, frequency, channels, type) != 0;

        /// <summary>
        /// Samples are counted per channel: 512 of stereo float fill 512 * 2 * 4 = 4096 bytes.
        /// </summary>
        public static void RenderSamples(nint device, void* buffer, int samples) =>
            ((delegate* unmanaged<nint, void*, int, void>)render)(device, buffer, samples);

        private static nint Lookup(string name)
        {
            // Device 0 lets the extension be queried before any device is open.
            if (alcIsExtensionPresent(0, "ALC_SOFT_loopback") == 0)
                return 0;
            return (nint)alcGetProcAddress(0, name);
        }
    }
}
