/*
 * Fills and toggles the overlay that lies over a song's video. The texts are set from the song's
 * data, with Credits composing the second line, while the view mode and the overlay's visibility
 * are switched independently of each other and of the texts. The view remembers neither state, so
 * the page has to pass both in.
 */
using System.Text;
using Kvw.Data;
using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>The movie page's overlay: the song's title and credits, and the objects of each view mode.</summary>
[Serializable]
public class Album2MoviePageView
{
    public const string ComposedByPrefix = "Composed by ";
    public const string MusicArtistPrefix = "Music artist by ";
    public const string Separator = ", ";
    public const string VisualizedByPrefix = "Visualized by ";

    public List<SceneObject?> ViewRootObjects = [];
    public List<SceneObject?> FullModeObjects = [];
    public List<SceneObject?> NormalModeObjects = [];
    public WidgetLabel? Song;
    public WidgetLabel? Composer;

    public void ApplyDiscInfo(DiscInfo? discInfo)
    {
        if (Song != null)
            Song.Text = discInfo?.FullName ?? string.Empty;
        if (Composer != null)
            Composer.Text = discInfo == null ? string.Empty : Credits(discInfo.ComposedBy, discInfo.MusicArtist, discInfo.VisualizedBy);
    }

    /// <summary>
    /// The composer, or the artist when the artist is someone else, then who made the video. A song with only
    /// one of composer and artist names that one.
    /// </summary>
    public static string Credits(string? composedBy, string? musicArtist, string? visualizedBy)
    {
        // Null and empty count the same from here on, so missing names need only a length check.
        var c = composedBy ?? string.Empty;
        var a = musicArtist ?? string.Empty;
        var v = visualizedBy ?? string.Empty;
        var text = new StringBuilder();
        if (c.Length == 0 || a.Length == 0)
        {
            if (c.Length > 0)
                text.Append(ComposedByPrefix).Append(c);
            else if (a.Length > 0)
                text.Append(MusicArtistPrefix).Append(a);
        }
        else if (string.Compare(a, c, StringComparison.CurrentCulture) != 0)
        {
            text.Append(MusicArtistPrefix).Append(a);
        }
        else
        {
            text.Append(ComposedByPrefix).Append(c);
        }
        if (v.Length > 0)
        {
            // The separator needs a name before it; with only a video author V the result is
            // "Visualized by V".
            if (c.Length > 0 || a.Length > 0)
                text.Append(Separator);
            text.Append(VisualizedByPrefix).Append(v);
        }
        return text.ToString();
    }

    public void ApplyViewMode(Album2MoviePage.ViewMode mode)
    {
        foreach (var o in NormalModeObjects)
            o?.SetActive(mode == Album2MoviePage.ViewMode.NORMAL);
        foreach (var o in FullModeObjects)
            o?.SetActive(mode == Album2MoviePage.ViewMode.FULL);
    }

    /// <summary>
    /// Touches only the root objects; an object also listed for a view mode would take whichever
    /// call came last.
    /// </summary>
    public void SetVisibleUI(bool visible)
    {
        foreach (var o in ViewRootObjects)
            o?.SetActive(visible);
    }
}
