/*
 * Plain record that LLAudioInst fills in and appends to LLAudio.ErrLogBuffer.
 */
namespace Kvw.Media;

public static partial class LLAudio
{
    /// <summary>One recorded open or play failure.</summary>
    public sealed class ErrLogData
    {
        public enum State
        {
            /// <summary>
            /// Zero is also the default, so message-only entries from AppendErrLogCustom read as
            /// Open.
            /// </summary>
            Open = 0,
            Play = 1,
        }

        public State state;
        public int ret;
        public PLAYTYPE playType;
        public int handle;
        public string? uri;
        public DateTime time;
        public string? msg;
    }
}
