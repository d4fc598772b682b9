namespace Kvw.PlatformSdk.Sample;

/// <summary>The Windows store sample; a scene carrying it sets the SDK up elsewhere, so its start and destroy do nothing.</summary>
public class VPWSAExample : VPExampleBase
{
    public const int SampleAppId = 576;
    public const int SampleLeaderboardId = 1001;

    public void PockerFriendsAll()
    {
        VPUtils.Log("VP::PockerFriendsAll");
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, "/apps/{0}/leaderboards/{1}/@default/@default/friendsAll", SampleAppId, SampleLeaderboardId);
        VPPlugController.Instance.Request(
            path,
            "{ \"app_friend_only\" : \"1\" }",
            "GET",
            true,
            string.Empty,
            new VPEventHandler(p => Answer("Request succ:", p), p => Answer("Request fail:", p)));
    }

    protected override void OnStart()
    {
    }

    protected override void OnDestroyed()
    {
    }
}
