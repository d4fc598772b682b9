using Qorv.Native;
using Debug = Vantor.Foundation.Debug;

namespace Qorv;

/// <summary>
/// OpenAL error checks. A checked call raises with the operation text, a blank and the decimal
/// error code; a safe call logs that text as a warning and answers false.
/// </summary>
public static class QorvUtil
{
    public static void CheckedCall(string message)
    {
        int error = AL.alGetError();
        if (error != AL.AL_NO_ERROR)
            throw new QorvException(Describe(message, error));
    }

    public static bool CheckedSafeCall(string message)
    {
        int error = AL.alGetError();
        if (error == AL.AL_NO_ERROR)
            return true;
        Debug.LogWarning(Describe(message, error));
        return false;
    }

    public static void CheckedCall(Action action, string message)
    {
        action();
        CheckedCall(message);
    }

    public static bool CheckedSafeCall(Action action, string message)
    {
        action();
        return CheckedSafeCall(message);
    }

    public static void CheckALCError(nint device, string message)
    {
        int error = ALC.alcGetError(device);
        if (error != ALC.ALC_NO_ERROR)
            throw new QorvException(Describe(message, error));
    }

    public static bool CheckSafeALCError(nint device, string message)
    {
        int error = ALC.alcGetError(device);
        if (error == ALC.ALC_NO_ERROR)
            return true;
        Debug.LogWarning(Describe(message, error));
        return false;
    }

    private static string Describe(string message, int error) =>
        message + " " + error.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
