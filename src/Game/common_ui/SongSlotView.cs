using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;

namespace Kvw.CommonUi;

/// <summary>
/// A tickable song slot's look: name, composer, tick, and a cover that arrives later from the texture loader,
/// of which only the latest request may land.
/// </summary>
[Serializable]
public abstract class SongSlotView
{
    public WidgetSprite? Eyecatch;
    public WidgetLabel? SongName;
    public WidgetLabel? ComposerName;
    public SceneObject? Check;

    /// <summary>Number of the latest cover request; −1 drops whatever is still loading.</summary>
    public int AsyncHandle;

    // The cover last asked for, so that a rebind to the same song asks nothing; none after a failed answer.
    [NonSerialized]
    private string? coverName;

    // The loader that answered: the world keeps one for the run, so a slot bound page after page finds it once.
    [NonSerialized]
    private OnDemandTextureLoader? loader;

    private OnDemandTextureLoader Loader => loader is { } l && EngineObject.Exists(l) ? l : loader = OnDemandTextureLoader.Instance;

    /// <summary>Stores a tick in the slot's data and shows it, only when it changes.</summary>
    public static void SetCheck(ref bool check, bool value, SceneObject? mark)
    {
        if (check == value)
            return;
        check = value;
        mark?.SetActive(value);
    }

    protected void ApplySong(DiscInfo disc, bool check)
    {
        Check?.SetActive(check);
        if (SongName != null)
            SongName.Text = disc.FullName;
        if (ComposerName != null)
            ComposerName.Text = disc.MusicArtist;
        LoadCover(disc.ResourceName);
    }

    /// <summary>
    /// Shows the cover of <paramref name="name"/>, asked for only when the name changes or the last answer found
    /// none; a missing atlas keeps it hidden.
    /// </summary>
    private void LoadCover(string name)
    {
        if (Eyecatch == null || string.Equals(name, coverName, StringComparison.Ordinal))
            return;
        coverName = name;
        var sprite = Eyecatch;
        var handle = ++AsyncHandle;
        if (!ShowLoadedCover(Loader, sprite, name))
            RequestCover(sprite, name, handle);
    }

    // Apart from the caller, so that a cover shown at once makes no closure.
    private void RequestCover(WidgetSprite sprite, string name, int handle)
    {
        sprite.Enabled = false;
        Loader.LoadSprite(name, atlas =>
        {
            if (AsyncHandle != handle || !EngineObject.Exists(sprite))
                return;
            ShowCover(sprite, atlas, name);
            if (atlas == null)
                coverName = null;
        });
    }

    /// <summary>Shows the cover at once when the loader can answer at once: no request and no hidden frame.</summary>
    public static bool ShowLoadedCover(WidgetSprite sprite, string name) => ShowLoadedCover(OnDemandTextureLoader.Instance, sprite, name);

    private static bool ShowLoadedCover(OnDemandTextureLoader loader, WidgetSprite sprite, string name)
    {
        if (!loader.TryAnswerAtOnce(name, out var atlas))
            return false;
        ShowCover(sprite, atlas, name);
        return true;
    }

    /// <summary>The sprite of <paramref name="name"/> from the atlas; none hides the cover.</summary>
    public static void ShowCover(WidgetSprite sprite, WidgetAtlas? atlas, string name)
    {
        if (atlas != null)
        {
            sprite.Atlas = atlas;
            sprite.SpriteName = name;
            sprite.Enabled = true;
        }
        else
        {
            sprite.SpriteName = string.Empty;
            sprite.Enabled = false;
        }
    }
}
