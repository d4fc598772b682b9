using Kvw.Game.Tests.uikit;
using Kvw.Shell;
using Kvw.Uikit;

namespace Kvw.Game.Tests.shell;

// The build platform is process-wide and read by the game player's tests.
[Collection(VirtualScreenCollection.Name)]
public class GameDefineTests
{
    [Fact]
    public void PlatformChoosesTheScreenOptionsAndDesktopKeepsThem()
    {
        try
        {
            GameDefine.BuildPlatform = GameDefine.PLATFORM.Tablet;
            Assert.Equal((Lumo2Screen.OPTION.Default, Lumo2Screen.OPTION.DefaultUsingZWithMiddle), (GameDefine.ScreenOption, GameDefine.ScreenOptionUsingZ));
            GameDefine.BuildPlatform = GameDefine.PLATFORM.Desktop;
            Assert.Equal(GameDefine.PLATFORM.Desktop, GameDefine.BuildPlatform);
            Assert.Equal(Lumo2Screen.OPTION.Default, GameDefine.ScreenOption);
            GameDefine.BuildPlatform = GameDefine.PLATFORM.Phone;
            Assert.Equal((Lumo2Screen.OPTION.AspectRatio, Lumo2Screen.OPTION.AspectRatioUsingZ), (GameDefine.ScreenOption, GameDefine.ScreenOptionUsingZ));
        }
        finally
        {
            GameDefine.BuildPlatform = GameDefine.PLATFORM.Phone;
        }
    }
}
