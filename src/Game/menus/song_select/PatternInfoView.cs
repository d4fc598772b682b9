using System.Globalization;
using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>The song header of the pattern page: cover, names, best score with its marks, and the difficulty stars.</summary>
[Serializable]
public class PatternInfoView
{
    private const string Zeros = "0000000";

    public static readonly Color FourLineStarColor = new(1f, 0f, 0.9296875f, 1f);
    public static readonly Color StarColor = new(1f, 1f, 0f, 1f);

    public WidgetTexture? EyecatchImage;
    public List<WidgetSprite> Star = [];
    public WidgetLabel? SongName;
    public WidgetLabel? ArtistName;
    public WidgetLabel? RecordScore;
    public SceneObject? PerfectPlay;
    public SceneObject? AllCombo;

    /// <summary>Grey leading zeros to seven places, then the orange digits; a longer score has no lead.</summary>
    public static string ScoreText(uint score)
    {
        var digits = score.ToString(CultureInfo.InvariantCulture);
        var lead = digits.Length < Zeros.Length ? Zeros[..(Zeros.Length - digits.Length)] : string.Empty;
        return "[5E5D5DFF]" + lead + "[-][EF5C04FF]" + digits + "[-]";
    }

    public void ApplyPlaySongSlotModel(PlaySongSlotModel? model, int line, int signature)
    {
        PerfectPlay?.SetActive(false);
        AllCombo?.SetActive(false);
        var disc = model?.DiscInfo;
        if (model == null || disc == null)
            return;
        var records = model.RecordList;
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            if (record.Line != line || record.Signature != signature)
                continue;
            if (RecordScore != null)
                RecordScore.Text = ScoreText(record.Score);
            if (record.IsAllcombo)
                AllCombo?.SetActive(true);
            if (record.IsPerfect)
                PerfectPlay?.SetActive(true);
        }
        var difficulty = disc.GetDifficulty(line, signature);
        var color = line == 5 ? FourLineStarColor : StarColor;
        for (var i = 0; i < Star.Count; i++)
        {
            Star[i].Owner.SetActive(i < difficulty);
            Star[i].Color = color;
        }
        if (SongName != null)
            SongName.Text = disc.FullName;
        if (ArtistName != null)
            ArtistName.Text = disc.MusicArtist;
    }

    public void ApplyEyecatchImage(Texture? texture)
    {
        if (EyecatchImage != null)
            EyecatchImage.MainTexture = texture;
    }
}
