using Kvw.Data;
using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>The grade badge of one pattern (line and signature set on the template) on a song slot.</summary>
[Serializable]
public class ClearRecordView
{
    internal static readonly string[] rankSprites = ["rank_F", "rank_D", "rank_C", "rank_B", "rank_A", "rank_S"];

    public int Line;
    public int Signature;
    public WidgetSprite? Rank;

    public void ApplyRecordData(RecordData? record)
    {
        if (Rank == null)
            return;
        var grade = record?.Class ?? -1;
        if ((uint)grade >= (uint)rankSprites.Length)
        {
            Rank.Owner.SetActive(false);
            return;
        }
        Rank.SpriteName = rankSprites[grade];
        Rank.Owner.SetActive(true);
    }

    public void ApplyInvalidRecord() => Rank?.Owner.SetActive(false);
}
