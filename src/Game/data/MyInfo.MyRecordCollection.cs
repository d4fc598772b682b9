using Kvw.Play;

namespace Kvw.Data;

public partial class MyInfo
{
    /// <summary>Makes the records of patterns and the figures of a finished play.</summary>
    public class MyRecordCollection
    {
        public RecordData GetRecord(int discId, int line, int signature) => new(discId, line, signature);

        /// <summary>
        /// The figures of a play of a known song, counted as a cleared stage; none, and nothing counted, for a
        /// song the table set does not hold.
        /// </summary>
        public ResultData? UpdateResult(PlayInfo playInfo, PlayData playData)
        {
            if (QVA.SongDescTable?.IsEnableDisc(playInfo.DiscId) != true)
                return null;
            QVA.My?.AddTotalStageClearCount();
            return new ResultData(playInfo, playData);
        }
    }
}
