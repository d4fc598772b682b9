/*
 * Checks the LumoPosition conversions between pixel, game, local and world positions against
 * worked numbers. A test sets the size through Lumo2Screen's static updates and then calls the
 * static conversions, so it needs neither a host nor a screen. Local positions start at the screen
 * centre with y up, pixel positions at the top left with y down.
 */
using System.Numerics;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit;

[Collection(VirtualScreenCollection.Name)]
public class LumoPositionTests
{
    [Fact]
    public void MarginScreenConvertsBetweenPixelGameAndLocal()
    {
        Lumo2Screen.UpdateResolutionWithMargin(2172, 1125, 132, 0);

        // The margin comes off before centring: 132 − 132 − 2172 / 2 = −1086. y is flipped: 1125 /
        // 2 − 0 = 562.5.
        Assert.Equal(new Vector2(-1086f, 562.5f), LumoPosition.PixelPosToLumoLocalPos(132f, 0f));
        Assert.Equal(new Vector2(132f, 0f), LumoPosition.LumoLocalPosToPixelPos(new Vector2(-1086f, 562.5f)));
        // Local to game adds no margin back, unlike local to pixel.
        Assert.Equal(new Vector2(0f, 0f), LumoPosition.LumoLocalPosToGamePos(-1086f, -562.5f));
        // Game to local does take the margin off, so going there and back moves x from 132 to 0.
        Assert.Equal(new Vector2(-1086f, -562.5f), LumoPosition.GamePosToLumoLocalPos(new Vector2(132f, 0f)));
        Assert.Equal(132f / 2172f, LumoPosition.HorizMarginRatio);
        Assert.Equal(0f, LumoPosition.VertMarginRatio);
    }

    [Fact]
    public void DefaultScreenOfSixForty()
    {
        // The size the conversions use before anything sets one.
        Lumo2Screen.UpdateResolution(640, 480);

        Assert.Equal(4f / 3f, LumoPosition.AspectRatio);
        Assert.Equal(0.75f, LumoPosition.AspectRatioInv);
        Assert.Equal(new Vector2(-320f, 240f), LumoPosition.PixelPosToLumoLocalPos(0f, 0f));
        Assert.Equal(new Vector2(0f, 1f), LumoPosition.ConvertLumoLocalPosToWorldPos(0f, 240f));
        // Both axes are multiplied by half the height, 240, so x = 1 is not the right edge, which
        // lies at 320 / 240.
        Assert.Equal(new Vector2(240f, 240f), LumoPosition.ConvertLumoWorldPosToLocalPos(new Vector2(1f, 1f)));
        // World to local gives (240, 240), and adding half of each side gives 240 + 320 = 560 and
        // 240 + 240 = 480.
        Assert.Equal(new Vector2(560f, 480f), LumoPosition.LumoWorldPosToGamePos(1f, 1f));
    }

    [Theory]
    [InlineData(1920, 1080, 0, 0)]
    [InlineData(2172, 1125, 132, 0)]
    [InlineData(1280, 720, 20, 10)]
    public void PixelAndLocalRoundTrip(int w, int h, int hm, int vm)
    {
        Lumo2Screen.UpdateResolutionWithMargin(w, h, hm, vm);
        foreach (var p in new[] { new Vector2(0f, 0f), new Vector2(hm, 17f), new Vector2(w * 0.5f + hm, h * 0.5f), new Vector2(w + hm, h) })
        {
            // Exact equality works because the sizes, margins and points are whole or half
            // numbers. The world trip divides by half the height, so it is compared to two
            // decimals.
            Assert.Equal(p, LumoPosition.LumoLocalPosToPixelPos(LumoPosition.PixelPosToLumoLocalPos(p)));
            var world = LumoPosition.ConvertLumoLocalPosToWorldPos(p);
            var back = LumoPosition.ConvertLumoWorldPosToLocalPos(world);
            Assert.Equal(p.X, back.X, 2);
            Assert.Equal(p.Y, back.Y, 2);
        }
        // The world unit is half the real height: the top edge of the active area is y = 1.
        Assert.Equal(1f, LumoPosition.ConvertLumoLocalPosToWorldPos(0f, h * 0.5f).Y);
    }
}
