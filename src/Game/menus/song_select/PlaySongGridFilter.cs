/*
 * Shows the tab of the chosen filter in its On look and the other tabs in their Off look, and sets
 * the advert tab's pass mark, all from the two arguments of one call and with no state kept
 * between calls.
 */
using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>The filter tabs: an On and an Off look per tab, and the advert tab's look with and without a time pass.</summary>
[Serializable]
public class PlaySongGridFilter
{
    public SceneObject? AllOn;
    public SceneObject? AllOff;
    public SceneObject? MyOn;
    public SceneObject? MyOff;
    public SceneObject? FreeMusicOn;
    public SceneObject? FreeMusicOff;
    public SceneObject? BetaTest4LineOn;
    public SceneObject? BetaTest4LineOff;
    public SceneObject? MusicListOn;
    public SceneObject? MusicListOff;
    public SceneObject? FreeMusicEnable;
    public SceneObject? FreeMusicDisable;

    public void ApplyFilter(SelectPlaySongPage.Filter filter, bool freePassActive)
    {
        Pair(AllOn, AllOff, filter == SelectPlaySongPage.Filter.All);
        Pair(MyOn, MyOff, filter == SelectPlaySongPage.Filter.MySong);
        Pair(FreeMusicOn, FreeMusicOff, filter == SelectPlaySongPage.Filter.AdMusic);
        Pair(BetaTest4LineOn, BetaTest4LineOff, filter == SelectPlaySongPage.Filter.BetaTest4Line);
        Pair(MusicListOn, MusicListOff, filter == SelectPlaySongPage.Filter.MusicList);
        // FreeMusicDisable takes the on place here, so an active pass shows it and hides
        // FreeMusicEnable; without a pass it is the other way round.
        Pair(FreeMusicDisable, FreeMusicEnable, freePassActive);
    }

    private static void Pair(SceneObject? on, SceneObject? off, bool isOn)
    {
        on?.SetActive(isOn);
        off?.SetActive(!isOn);
    }
}
