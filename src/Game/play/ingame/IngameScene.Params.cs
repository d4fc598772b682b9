/*
 * Turns the untyped array of an opening into a PlayParams, or into null with an error text.
 * ReadParams checks the length once, and Text, Flag, Tick and Disable then index their entries
 * with no bounds check of their own; an entry that may be absent has to go through Optional. Each
 * reader either stores its value through a ref and returns true, or writes the error and returns
 * false. The chain stops at the first false, so the error describes the first bad entry and a
 * half-filled PlayParams is not handed out.
 */
namespace Kvw.Play;

public partial class IngameScene
{
    /// <summary>The play parameters as read from an opening's array.</summary>
    internal sealed class PlayParams
    {
        /// <summary>
        /// Fields rather than properties, because ReadParams passes them by ref to the readers.
        /// </summary>
        public string DiscName = string.Empty;
        public string PatternFilePath = string.Empty;
        public bool TestMode;
        public uint StartTick;
        public bool VideoMode;
        public DisableMode? Disables;
        public bool NeedSetIngameView;
        public bool IsGuestMode;
        public string PatternAudioFolderPath = string.Empty;
        public bool UseKeySound;
        public bool IsOneTimePlayMode;
        /// <summary>
        /// These defaults stand when the array ends before the entry: an absent item flag means the
        /// item is used, while an absent one-time flag leaves that mode off.
        /// </summary>
        public bool UseIngameItem1 = true;
        public bool UseIngameItem2 = true;
        public bool UseIngameItem3 = true;
    }

    /// <summary>
    /// Reads the array; null with an error naming the index when it is too short or an entry is of the
    /// wrong type. Entries past the tenth are read only when present.
    /// </summary>
    internal static PlayParams? ReadParams(object?[]? param, out string error)
    {
        error = string.Empty;
        if (param == null || param.Length < REQUIRED_PARAM_COUNT)
        {
            error = "IngameScene: " + REQUIRED_PARAM_COUNT + " play parameters are needed, got " + (param?.Length ?? 0);
            return null;
        }
        var p = new PlayParams();
        // With the string "true" at N_IDX_TEST, Flag writes "must be a bool, got String" and
        // nothing after that entry is read.
        var ok = Text(param, N_IDX_DISCNAME, ref p.DiscName, ref error)
            && Text(param, N_IDX_PT_PATH, ref p.PatternFilePath, ref error)
            && Flag(param, N_IDX_TEST, ref p.TestMode, ref error)
            && Tick(param, ref p.StartTick, ref error)
            && Flag(param, N_IDX_VIDEO_MODE, ref p.VideoMode, ref error)
            && Disable(param, ref p.Disables, ref error)
            && Flag(param, N_IDX_SET_INGAMEVIEW, ref p.NeedSetIngameView, ref error)
            && Flag(param, N_IDX_GUEST, ref p.IsGuestMode, ref error)
            && Text(param, N_IDX_PT_AUDIO_FOLDER_PATH, ref p.PatternAudioFolderPath, ref error)
            && Flag(param, N_IDX_PT_KEYSOUND, ref p.UseKeySound, ref error)
            && Optional(param, N_IDX_ONETIME, ref p.IsOneTimePlayMode, ref error)
            && Optional(param, N_IDX_USE_INGAMEITEM1, ref p.UseIngameItem1, ref error)
            && Optional(param, N_IDX_USE_INGAMEITEM2, ref p.UseIngameItem2, ref error)
            && Optional(param, N_IDX_USE_INGAMEITEM3, ref p.UseIngameItem3, ref error);
        return ok ? p : null;
    }

    /// <summary>
    /// Names the runtime type, so a boxed int shows as Int32; a null entry shows as "null".
    /// </summary>
    private static string WrongType(int idx, string expected, object? value) =>
        "IngameScene: play parameter " + idx + " must be " + expected + ", got " + (value?.GetType().Name ?? "null");

    // A missing text is taken as empty, as the openers pass empty paths.
    private static bool Text(object?[] param, int idx, ref string value, ref string error)
    {
        switch (param[idx])
        {
            case null:
                value = string.Empty;
                return true;
            case string s:
                value = s;
                return true;
            default:
                error = WrongType(idx, "a string", param[idx]);
                return false;
        }
    }

    /// <summary>
    /// Unlike Text, this refuses null: a required flag has to be a boxed bool.
    /// </summary>
    private static bool Flag(object?[] param, int idx, ref bool value, ref string error)
    {
        if (param[idx] is bool b)
        {
            value = b;
            return true;
        }
        error = WrongType(idx, "a bool", param[idx]);
        return false;
    }

    /// <summary>
    /// Past the end of the array the value keeps its default and the read succeeds. An entry that
    /// is present gets the full check, so a null there fails the whole read.
    /// </summary>
    private static bool Optional(object?[] param, int idx, ref bool value, ref string error) =>
        idx >= param.Length || Flag(param, idx, ref value, ref error);

    private static bool Tick(object?[] param, ref uint value, ref string error)
    {
        var v = param[N_IDX_START_TICK];
        switch (v)
        {
            case uint u:
                value = u;
                return true;
            // An int that fits is taken too: a hand-written opener easily boxes 0 as an int.
            case int i when i >= 0:
                value = (uint)i;
                return true;
            // A negative int lands here because the guard above turns it down: -1 gives "must be a
            // uint, got Int32" instead of wrapping round to 4294967295.
            default:
                error = WrongType(N_IDX_START_TICK, "a uint", v);
                return false;
        }
    }

    /// <summary>
    /// Null is a valid entry and is passed on as null, so whoever uses Disables has to deal with
    /// it.
    /// </summary>
    private static bool Disable(object?[] param, ref DisableMode? value, ref string error)
    {
        switch (param[N_IDX_DISABLE_MODE])
        {
            case null:
                value = null;
                return true;
            case DisableMode d:
                value = d;
                return true;
            default:
                error = WrongType(N_IDX_DISABLE_MODE, "a DisableMode or null", param[N_IDX_DISABLE_MODE]);
                return false;
        }
    }
}
