namespace Kvw.Data;

public partial class MyInfo
{
    /// <summary>Makes the records of patterns.</summary>
    public class MyRecordCollection
    {
        public RecordData GetRecord(int discId, int line, int signature) => new(discId, line, signature);
    }
}
