/*
 * Switches the build platform and checks what follows from it: the two screen options, the
 * platform folder and the resource that a relative path loads. One test walks through Tablet,
 * Phone and Desktop in that order, because the Desktop result depends on the platform set before
 * it.
 */
using System.Text;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Game.Tests.uikit;
using Kvw.Shell;
using Kvw.Uikit;

namespace Kvw.Game.Tests.shell;

// The build platform is process-wide and read by the game player's tests.
[Collection(VirtualScreenCollection.Name)]
public class GameDefineTests
{
    [Fact]
    public void PlatformChoosesTheScreenOptionsAndResourceFolderAndDesktopKeepsThem()
    {
        // The same relative path holds a different text in each platform folder, so the loaded
        // text tells which folder was searched. The shared resource exists only under Common and
        // can be found only by falling back to it.
        Kvw.Engine.Resources.Register("Phone/Molds/GameDefineTest", () => new TextAsset("x", Encoding.UTF8.GetBytes("phone")));
        Kvw.Engine.Resources.Register("Tablet/Molds/GameDefineTest", () => new TextAsset("x", Encoding.UTF8.GetBytes("tablet")));
        Kvw.Engine.Resources.Register("Common/Molds/GameDefineShared", () => new TextAsset("x", Encoding.UTF8.GetBytes("common")));
        string? Loaded(string path) => (ResourcesLoader.Load(path) as TextAsset)?.Text;
        try
        {
            // Relies on Phone being the platform in force when the test begins.
            Assert.Equal("Phone/a", ResourcesLoader.MakePlatformPath("a"));
            GameDefine.BuildPlatform = GameDefine.PLATFORM.Tablet;
            Assert.Equal((Lumo2Screen.OPTION.Default, Lumo2Screen.OPTION.DefaultUsingZWithMiddle), (GameDefine.ScreenOption, GameDefine.ScreenOptionUsingZ));
            Assert.Equal("Tablet/", ResourcesLoader.STR_PLATFORM);
            Assert.Equal("Tablet/a", ResourcesLoader.MakePlatformPath("a"));
            Assert.Equal("tablet", Loaded("Molds/GameDefineTest"));
            Assert.Equal("common", Loaded("Molds/GameDefineShared"));

            GameDefine.BuildPlatform = GameDefine.PLATFORM.Phone;
            Assert.Equal((Lumo2Screen.OPTION.AspectRatio, Lumo2Screen.OPTION.AspectRatioUsingZ), (GameDefine.ScreenOption, GameDefine.ScreenOptionUsingZ));
            Assert.Equal("phone", Loaded("Molds/GameDefineTest"));

            // Desktop is stored as the platform but brings no options or folder of its own, so the
            // Phone values set just before stay in force.
            GameDefine.BuildPlatform = GameDefine.PLATFORM.Desktop;
            Assert.Equal(GameDefine.PLATFORM.Desktop, GameDefine.BuildPlatform);
            Assert.Equal((Lumo2Screen.OPTION.AspectRatio, Lumo2Screen.OPTION.AspectRatioUsingZ), (GameDefine.ScreenOption, GameDefine.ScreenOptionUsingZ));
            Assert.Equal("phone", Loaded("Molds/GameDefineTest"));
            Assert.Equal("Phone/b", ResourcesLoader.MakePlatformPath("b"));
        }
        finally
        {
            // The setting outlives the test, so it goes back to Phone even when an assertion
            // fails.
            GameDefine.BuildPlatform = GameDefine.PLATFORM.Phone;
            Kvw.Engine.Resources.Unregister("Phone/Molds/GameDefineTest");
            Kvw.Engine.Resources.Unregister("Tablet/Molds/GameDefineTest");
            Kvw.Engine.Resources.Unregister("Common/Molds/GameDefineShared");
        }
    }
}
