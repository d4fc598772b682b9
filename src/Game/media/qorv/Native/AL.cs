/*
 * Binds the native calls for buffers, sources and the listener, with the constants they take. They
 * act on the context made current through ALC, so one must be current before they are used.
 * Failures are not returned by the calls themselves but recorded for alGetError.
 */
using System.Runtime.InteropServices;

namespace Qorv.Native;

/// <summary>The OpenAL 1.1 entry points the library uses (OpenAL Soft's libopenal.so.1).</summary>
internal static unsafe partial class AL
{
    private const string Lib = "libopenal.so.1";

    public const int AL_NO_ERROR = 0;
    public const int AL_PITCH = 0x1003;
    public const int AL_POSITION = 0x1004;
    public const int AL_VELOCITY = 0x1006;
    public const int AL_LOOPING = 0x1007;
    public const int AL_BUFFER = 0x1009;
    public const int AL_GAIN = 0x100A;
    public const int AL_MIN_GAIN = 0x100D;
    public const int AL_MAX_GAIN = 0x100E;
    public const int AL_ORIENTATION = 0x100F;
    public const int AL_SOURCE_STATE = 0x1010;
    public const int AL_INITIAL = 0x1011;
    public const int AL_PLAYING = 0x1012;
    public const int AL_PAUSED = 0x1013;
    public const int AL_STOPPED = 0x1014;
    public const int AL_BUFFERS_QUEUED = 0x1015;
    public const int AL_BUFFERS_PROCESSED = 0x1016;
    public const int AL_SEC_OFFSET = 0x1024;
    public const int AL_FORMAT_MONO16 = 0x1101;
    public const int AL_FORMAT_STEREO16 = 0x1103;
    public const int AL_SIZE = 0x2004;

    /// <summary>
    /// Returns the recorded error and clears it, so a leftover one must be read off before the call
    /// to be checked.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int alGetError();

    [LibraryImport(Lib)]
    public static partial void alGenBuffers(int n, uint* buffers);

    /// <summary>
    /// A buffer still attached to a source cannot be deleted; it has to be unqueued or detached
    /// first.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial void alDeleteBuffers(int n, uint* buffers);

    /// <summary>
    /// The size is in bytes and freq in samples per second. OpenAL copies the data, so the memory
    /// may be reused after the call.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial void alBufferData(uint buffer, int format, void* data, int size, int freq);

    [LibraryImport(Lib)]
    public static partial void alGetBufferi(uint buffer, int param, int* value);

    [LibraryImport(Lib)]
    public static partial void alGenSources(int n, uint* sources);

    [LibraryImport(Lib)]
    public static partial void alDeleteSources(int n, uint* sources);

    [LibraryImport(Lib)]
    public static partial void alSourcef(uint source, int param, float value);

    /// <summary>
    /// AL_POSITION and AL_VELOCITY read three floats from the pointer.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial void alSourcefv(uint source, int param, float* values);

    [LibraryImport(Lib)]
    public static partial void alSourcei(uint source, int param, int value);

    [LibraryImport(Lib)]
    public static partial void alGetSourcei(uint source, int param, int* value);

    [LibraryImport(Lib)]
    public static partial void alGetSourcef(uint source, int param, float* value);

    [LibraryImport(Lib)]
    public static partial void alGetSourcefv(uint source, int param, float* values);

    /// <summary>
    /// Resumes a paused source, but starts a playing one again from its beginning.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial void alSourcePlay(uint source);

    [LibraryImport(Lib)]
    public static partial void alSourceStop(uint source);

    /// <summary>
    /// Puts the source back to AL_INITIAL, whereas alSourceStop leaves it AL_STOPPED with its
    /// queued buffers counted as processed.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial void alSourceRewind(uint source);

    [LibraryImport(Lib)]
    public static partial void alSourcePause(uint source);

    [LibraryImport(Lib)]
    public static partial void alSourceQueueBuffers(uint source, int n, uint* buffers);

    /// <summary>
    /// Takes buffers from the front of the queue and writes their names to the array. Asking for
    /// more than AL_BUFFERS_PROCESSED reports is an error.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial void alSourceUnqueueBuffers(uint source, int n, uint* buffers);

    /// <summary>
    /// AL_ORIENTATION reads six floats, the forward vector and then the up vector.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial void alListenerfv(int param, float* values);
}
