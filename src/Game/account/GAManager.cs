using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Account;

/// <summary>The game's facade over the analytics service: screen names and events.</summary>
public sealed class GAManager : Singleton<GAManager>
{
    // The login scene reports its own boot steps instead.
    private const int LoginSceneId = 18;

    /// <summary>Reports the screen name of a scene id; the login scene reports nothing here.</summary>
    public void LogScene(int sceneId)
    {
        if (sceneId == LoginSceneId)
            return;
        LogScene(ScreenName(sceneId));
    }

    /// <summary>Reports the text as the current screen name.</summary>
    public void LogScene(string sceneName) => AppAnalytics.SetCurrentScreen(sceneName, string.Empty);

    /// <summary>An event named by the category with one text parameter; the value is not sent.</summary>
    public void LogEvent(string eventCategory, string eventAction, string eventLabel, long value) =>
        AppAnalytics.LogEvent(eventCategory, eventAction, eventLabel);

    public void StartSession()
    {
    }

    public void StopSession()
    {
    }

    public void Init()
    {
    }

    public static string ScreenName(int sceneId) => sceneId switch
    {
        0 => "Empty",
        1 => "Entry",
        6 => "InGame",
        7 => "Result",
        17 => "Option",
        19 => "Title",
        20 => "MainMenu",
        21 => "MyPage",
        22 => "Shop",
        23 => "Quest",
        24 => "Friend",
        26 => "TotalRanking",
        27 => "SongRanking",
        28 => "MusicShop",
        31 => "InGame2",
        _ => string.Empty,
    };
}
