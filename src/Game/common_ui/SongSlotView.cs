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

    /// <summary>Hides the cover and asks for the atlas of <paramref name="name"/>; a missing atlas keeps it hidden.</summary>
    private void LoadCover(string name)
    {
        if (Eyecatch == null)
            return;
        var sprite = Eyecatch;
        sprite.Enabled = false;
        var handle = ++AsyncHandle;
        OnDemandTextureLoader.Instance.LoadSprite(name, atlas =>
        {
            if (AsyncHandle != handle || !EngineObject.Exists(sprite))
                return;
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
        });
    }
}
