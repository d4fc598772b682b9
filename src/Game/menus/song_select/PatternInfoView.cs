using System.Globalization;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Menus;

/// <summary>The song header of the pattern page: cover, names, best score with its marks, and the difficulty stars.</summary>
[Serializable]
public class PatternInfoView
{
    private const string Zeros = "0000000";
    private const string Grey = "[5E5D5DFF]";
    private const string Orange = "[-][EF5C04FF]";
    private const string End = "[-]";

    public static readonly Color FourLineStarColor = new(1f, 0f, 0.9296875f, 1f);
    public static readonly Color StarColor = new(1f, 1f, 0f, 1f);

    public WidgetTexture? EyecatchImage;
    public List<WidgetSprite> Star = [];
    public WidgetLabel? SongName;
    public WidgetLabel? ArtistName;
    public WidgetLabel? RecordScore;
    public SceneObject? PerfectPlay;
    public SceneObject? AllCombo;

    // The score last shown and its text, so that showing the same record again builds no text.
    [NonSerialized]
    private uint shownScore;
    [NonSerialized]
    private string? shownScoreText;

    /// <summary>Grey leading zeros to seven places, then the orange digits; a longer score has no lead.</summary>
    public static string ScoreText(uint score)
    {
        var count = Lumo2UINumber.DigitCount(score);
        var lead = count < Zeros.Length ? Zeros.Length - count : 0;
        return string.Create(Grey.Length + lead + Orange.Length + count + End.Length, score, static (text, value) =>
        {
            var count = Lumo2UINumber.DigitCount(value);
            var lead = count < Zeros.Length ? Zeros.Length - count : 0;
            Grey.CopyTo(text);
            text = text[Grey.Length..];
            Zeros.AsSpan(0, lead).CopyTo(text);
            text = text[lead..];
            Orange.CopyTo(text);
            text = text[Orange.Length..];
            value.TryFormat(text, out _, default, CultureInfo.InvariantCulture);
            End.CopyTo(text[count..]);
        });
    }

    public void ApplyPlaySongSlotModel(PlaySongSlotModel? model, int line, int signature)
    {
        var disc = model?.DiscInfo;
        if (model == null || disc == null)
        {
            PerfectPlay?.SetActive(false);
            AllCombo?.SetActive(false);
            return;
        }
        // Each mark is set once, so that a mark shown again is not hidden and shown within the call.
        var perfect = false;
        var allCombo = false;
        var records = model.RecordList;
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            if (record.Line != line || record.Signature != signature)
                continue;
            if (RecordScore != null)
                RecordScore.Text = ShownScoreText(record.Score);
            allCombo |= record.IsAllcombo;
            perfect |= record.IsPerfect;
        }
        PerfectPlay?.SetActive(perfect);
        AllCombo?.SetActive(allCombo);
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

    private string ShownScoreText(uint score)
    {
        if (shownScoreText == null || shownScore != score)
        {
            shownScoreText = ScoreText(score);
            shownScore = score;
        }
        return shownScoreText;
    }

    public void ApplyEyecatchImage(Texture? texture)
    {
        if (EyecatchImage != null)
            EyecatchImage.MainTexture = texture;
    }
}
