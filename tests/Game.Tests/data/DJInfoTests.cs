/*
 * Checks that DJInfo takes its level, name and photo address from the CGameSystem singleton on
 * each read and stores only the login record. The first test swaps the asset on that shared
 * instance, so the old one goes back in a finally block even when an assertion fails. The second
 * drives LoginInfo through Open and Close with a stub whose OnOpen answer the test chooses.
 */
using Kvw.Account;
using Kvw.Data;
using Kvw.Game.Tests.files.loader;
using Kvw.Shell;
using Web;

namespace Kvw.Game.Tests.data;

/// <summary>The DJ profile reads the game state and holds only a login record.</summary>
[Collection(nameof(LoaderCollection))]
public sealed class DJInfoTests
{
    private sealed class Login(bool opens) : LoginInfo
    {
        protected override bool OnOpen() => opens;

        protected override bool OnClose() => true;
    }

    [Fact]
    public void The_profile_reads_the_game_state_and_keeps_only_its_login_until_disposed()
    {
        var game = CGameSystem.Instance;
        var asset = game.myAsset;
        try
        {
            game.myAsset = null;
            var dj = new DJInfo();
            Assert.Equal(0, dj.Level);
            game.myAsset = new GetUserAssetResponse { Level = 12 };
            Assert.Equal(12, dj.Level);
            Assert.Equal(game.nickName, dj.Name);
            Assert.Equal(game.profileUrl, dj.ProfilePhotoUrl);

            var login = new Login(opens: true);
            dj.Open(login, "ignored.png");
            Assert.Same(login, dj.Login);
            dj.Close();
            Assert.Null(dj.Login);
            dj.Open(login, null);
            dj.Dispose();
            Assert.Null(dj.Login);
            // The first Dispose cleared the login. A login assigned afterwards survives the second
            // call, so Dispose acts once only.
            dj.Login = login;
            dj.Dispose();
            Assert.Same(login, dj.Login);
        }
        finally
        {
            game.myAsset = asset;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_login_that_does_not_open_is_left_unset(bool opens)
    {
        var login = new Login(opens);
        Assert.Equal(opens, login.Open(42, 3, "data"));
        Assert.Equal((opens, opens), (login.IsOpened, login.IsMember));
        Assert.True(login.Close());
        // Close resets the ids to -1 and the data to null in both cases, also when Open was
        // refused.
        Assert.Equal((-1, -1, null), (login.SnsTypeId, login.GameServerUserId, login.SnsData));
        Assert.True(login.IsNonMember);
    }
}
