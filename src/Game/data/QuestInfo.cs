namespace Kvw.Data;

/// <summary>One quest's texts in the current language.</summary>
public class QuestInfo
{
    /// <summary>Most mission texts a quest holds.</summary>
    public const int MaxMissionCount = 5;

    public readonly string[] MissionDescriptionRaw;

    public QuestInfo()
    {
        MissionDescriptionRaw = new string[MaxMissionCount];
        Array.Fill(MissionDescriptionRaw, string.Empty);
    }

    public int Id { get; set; }

    public string Name { get; set; } = string.Empty;

    /// <summary>The table's description, its "\n" escapes already turned into line breaks.</summary>
    public string DescriptionRaw { get; set; } = string.Empty;

    public int MissionDescriptionCnt { get; private set; }

    public void Open(int id, string name, string description)
    {
        Id = id;
        Name = name;
        DescriptionRaw = description;
    }

    /// <summary>Appends the next mission text; a sixth is refused.</summary>
    public void PushMissionDescription(string text)
    {
        if (MissionDescriptionCnt >= MaxMissionCount)
            throw new InvalidOperationException("quest " + Id + " already has " + MaxMissionCount + " mission texts");
        MissionDescriptionRaw[MissionDescriptionCnt++] = text;
    }
}
