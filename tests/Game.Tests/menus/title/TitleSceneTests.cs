/*
 * Checks how the title scene is left and how it is not: the start button changes music, plays a
 * sound and leads to the main menu, while the back key has no effect. Both tests open the title
 * through the main menu rig and compare the scene id afterwards.
 */
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Menus;
using Kvw.Shell;

namespace Kvw.Game.Tests.menus;

[Collection(ShellCollection.Name)]
public sealed class TitleSceneTests
{
    [Fact]
    public void Start_stops_the_music_plays_the_start_sound_opens_the_main_menu_and_the_title_video_ends_with_the_scene()
    {
        using var rig = new MainMenuRig();
        rig.Start(GameDefine.ENUM_SCENE_TITLE2);
        OstrafelBgmPlayer.PlayBGM(BgmDefine.TitleBgmName);
        Assert.Equal(BgmDefine.TitleBgmName, OstrafelBgmPlayer.CurrentBgm);
        var ended = 0;
        TitleBackgroundVideo.Instance.SetCallbacks(null, () => ended++);
        var config = Assert.IsType<Title2SceneConfig>(((SceneMarl)SceneManager.GetCurrentScene()!).SceneConfig);
        Assert.IsType<Title2SceneInitData>(((SceneKVW)SceneManager.GetCurrentScene()!).InitData);

        // Counted before the click, so the start sound shows as exactly one more entry.
        var oneShots = LLAudio.AutoDestroyList.Count;
        config.OnClickStart();
        Assert.NotEqual(BgmDefine.TitleBgmName, OstrafelBgmPlayer.CurrentBgm);
        Assert.Equal(oneShots + 1, LLAudio.AutoDestroyList.Count);
        Assert.False(rig.Log.Contains(Kvw.Engine.LogLevel.Warning, "cannot open"));
        // The video must outlive the click itself; its end callback comes only once Settle has
        // carried the scene change through.
        Assert.Equal(0, ended);
        rig.Settle();

        Assert.Equal(GameDefine.ENUM_SCENE_MAIN_MENU2, rig.CurrentId);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void The_back_key_on_the_title_does_nothing()
    {
        using var rig = new MainMenuRig();
        rig.Start(GameDefine.ENUM_SCENE_TITLE2);
        MainMenuRig.Hush();
        rig.Back();
        rig.Frames(3);
        Assert.Equal(GameDefine.ENUM_SCENE_TITLE2, rig.CurrentId);
        Assert.False(MainMenuRig.Sounded(CommonSfxs.ID.Esc));
        // The scene id alone could still read as the title while a change is under way, so the
        // change state is checked too.
        Assert.False(SceneManager.ChangeState != SceneManager.CHANGE_STATE.None);
    }
}
