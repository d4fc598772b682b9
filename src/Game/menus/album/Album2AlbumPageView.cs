/*
 * Shows what plays and what can be played on the album page; it holds no playback state of its own
 * and draws only what callers push in. The page view passes each call to the controller half, the
 * list half or both. A newly selected song first clears the controller's time, lyrics and cover,
 * then scrolls the list to its row, then rebinds the shown rows so their marks follow the data.
 * Time, play state, lyrics and cover arrive through separate calls afterwards, and the controller
 * skips work when a value has not changed.
 */
using System.Globalization;
using Kvw.CommonUi;
using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>The jukebox page's two halves: the controller of the song that plays, and the song list.</summary>
[Serializable]
public class Album2AlbumPageView
{
    public Album2AlbumPageControllerView ControllerView = new();
    public Album2AlbumPageDiscListView DiscListView = new();

    public void Initialize(UIReuseGrid.CreateCellViewCallback createDiscSlot)
    {
        ControllerView.ApplySelectedDiscInfo(null);
        DiscListView.Initialize(createDiscSlot);
    }

    public void ApplyDiscSlot(List<Album2DiscSlotData> list) => DiscListView.ApplyDiscSlot(list);

    public void ApplyDiscListCategory(Album2AlbumPage.CATEGORY_TYPE category) => DiscListView.ApplyDiscListCategory(category);

    /// <summary>
    /// The list must already hold this entry at data.Index, and its Selected flag must be set
    /// beforehand, because the rows only read it when they rebind. With null the controller is
    /// blanked and the list keeps its scroll position.
    /// </summary>
    public void ApplySelectedDiscInfo(Album2DiscSlotData? data)
    {
        ControllerView.ApplySelectedDiscInfo(data);
        if (data != null)
            DiscListView.Centre(data.Index);
        InvalidDiscList();
    }

    /// <summary>Every shown row binds its entry again, even one it already held.</summary>
    public void InvalidDiscList()
    {
        var grid = DiscListView.SongGrid;
        if (grid == null)
            return;
        foreach (var cell in grid.CellViewList)
        {
            // Cells are pooled, so an inactive one may still hold an old entry; it is skipped
            // here.
            if (cell is Album2DiscSlot slot && slot.Owner.ActiveSelf)
                slot.InvalidateData();
        }
    }

    public void ApplyEyecatch(Texture? texture) => ControllerView.ApplyEyecatch(texture);

    public void ApplyPlayTime(int seconds, float ratio) => ControllerView.ApplyPlayTime(seconds, ratio);

    public void ApplyKVAudioPlayerWrapState(bool isPlaying, bool isLoop, bool isSuffle, bool isStop) =>
        ControllerView.ApplyState(isPlaying, isLoop, isSuffle, isStop);

    public void ApplyLyric(bool visible, string? text) => ControllerView.ApplyLyric(visible, text);
}

/// <summary>The song that plays: its texts, cover, lyrics, time, seek bar and the state marks of the controls.</summary>
[Serializable]
public class Album2AlbumPageControllerView
{
    public WidgetLabel? Song;
    public WidgetLabel? Composer;
    public QL2ButtonDirection? VideoButton;
    public WidgetTexture? Eyecatch;
    public SceneObject? LyricRoot;
    public WidgetLabel? Lyric;
    public WidgetLabel? PlayTime;
    public WidgetSlider? PlayProgressBar;
    public SceneObject? StopObjectRoot;
    public SceneObject? PlayObjectRoot;
    public SceneObject? PauseObjectRoot;
    public SceneObject? RepeatOnObjectRoot;
    public SceneObject? RepeatOffObjectRoot;
    public SceneObject? ShuffleOnObjectRoot;
    public SceneObject? ShuffleOffObjectRoot;

    // The label is rebuilt only when the whole second changes, so a playing frame builds no text.
    [NonSerialized]
    private int shownSeconds = -1;

    public void ApplySelectedDiscInfo(Album2DiscSlotData? data)
    {
        if (Song != null)
            Song.Text = data?.DiscInfo.FullName ?? string.Empty;
        if (Composer != null)
            Composer.Text = data?.DiscInfo.MusicArtist ?? string.Empty;
        // The comparison with true turns a missing song into a disabled button.
        VideoButton?.SetEnabled(data?.DiscInfo.IsInstalledBga == true);
        ApplyPlayTime(0, 0f);
        ApplyLyric(false, null);
        // This destroys the previous song's cover, so the new cover has to be applied after the
        // selection, not before it.
        ApplyEyecatch(null);
    }

    public void ApplyPlayTime(int seconds, float ratio)
    {
        if (PlayTime != null && seconds != shownSeconds)
        {
            shownSeconds = seconds;
            // Minutes are not folded into hours: 125 seconds gives 02:05 and 3725 seconds gives
            // 62:05.
            PlayTime.Text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60);
        }
        PlayProgressBar?.Set(ratio, false);
    }

    /// <summary>
    /// Stop wins over the other two, so exactly one of the stop, play and pause marks is wanted at
    /// a time: isPlaying with isStop shows only stop, and neither flag shows pause.
    /// </summary>
    public void ApplyState(bool isPlaying, bool isLoop, bool isSuffle, bool isStop)
    {
        Show(StopObjectRoot, isStop);
        Show(PlayObjectRoot, isPlaying && !isStop);
        Show(PauseObjectRoot, !isPlaying && !isStop);
        Show(RepeatOnObjectRoot, isLoop);
        Show(RepeatOffObjectRoot, !isLoop);
        Show(ShuffleOnObjectRoot, isSuffle);
        Show(ShuffleOffObjectRoot, !isSuffle);
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o != null && o.ActiveSelf != on)
            o.SetActive(on);
    }

    /// <summary>
    /// Hiding leaves the old text in the label; it is replaced the next time lyrics are shown.
    /// </summary>
    public void ApplyLyric(bool visible, string? text)
    {
        Show(LyricRoot, visible);
        if (Lyric != null && visible)
            Lyric.Text = text ?? string.Empty;
    }

    /// <summary>The old cover is destroyed with what nothing else holds.</summary>
    public void ApplyEyecatch(Texture? texture)
    {
        if (Eyecatch == null)
            return;
        Eyecatch.Owner.SetActive(texture != null);
        var old = Eyecatch.MainTexture;
        // Without this check, applying the cover already shown would destroy the texture still in
        // use.
        if (ReferenceEquals(old, texture))
            return;
        // The widget lets go of the old cover before it is destroyed. The view owns what it is
        // given: a texture passed in is destroyed at the next change, so it must not be shared.
        Eyecatch.MainTexture = texture;
        if (old != null)
        {
            EngineObject.Destroy(old);
            Kvw.Engine.Resources.UnloadUnusedAssets();
            Kvw.Engine.Resources.CollectNow();
        }
    }
}

/// <summary>The category tabs and the recycled song list.</summary>
[Serializable]
public class Album2AlbumPageDiscListView
{
    public List<Album2AlbumPageDiscListCategoryView> CategoryObjects = [];
    public UIReuseScrollView? SongScrollView;
    public UIReuseGrid? SongGrid;

    public void Initialize(UIReuseGrid.CreateCellViewCallback createDiscSlot)
    {
        SongScrollView?.panel?.UpdateAnchors();
        SongScrollView?.ResetPosition();
        SongGrid?.InitData(createDiscSlot);
    }

    public void ApplyDiscSlot(List<Album2DiscSlotData> list)
    {
        SongGrid?.SetItems(list);
    }

    /// <summary>A list that fits its view stays where it is: centring would only push its top out of sight.</summary>
    public void Centre(int index)
    {
        var grid = SongGrid;
        var panel = SongScrollView?.panel;
        if (grid == null || panel == null)
            return;
        // Twenty rows of 60 make 1200, which exceeds a view of 600, so the row is centred; ten
        // rows make exactly 600 and stay put.
        if (grid.CellDataCount * grid.RealCellHeight > panel.BaseClipRegion.W)
            grid.SetPostionCenter(index);
    }

    /// <summary>
    /// An object listed under two categories would end as the later entry sets it, so each belongs
    /// to one entry.
    /// </summary>
    public void ApplyDiscListCategory(Album2AlbumPage.CATEGORY_TYPE category)
    {
        foreach (var c in CategoryObjects)
        {
            foreach (var o in c.ActivateObjects)
                o?.SetActive(c.Category == category);
        }
    }
}

[Serializable]
public class Album2AlbumPageDiscListCategoryView
{
    public Album2AlbumPage.CATEGORY_TYPE Category;
    public List<SceneObject?> ActivateObjects = [];
}
