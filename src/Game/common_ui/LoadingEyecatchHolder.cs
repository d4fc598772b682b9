using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>The one current loading screen, and the eye-catch texture of the play that the in-game scene reuses.</summary>
public static class LoadingEyecatchHolder
{
    public static Texture2D? eyecatch;

    public static ILoadingEyecatch? instance;

    /// <summary>A screen is current (shown or hidden).</summary>
    public static bool IsOpen => instance != null;

    /// <summary>Keeps the texture and makes the screen, hidden, as the current one.</summary>
    public static ILoadingEyecatch Open(Texture2D? eyecatch, LoadingEyecatchRankData? rankData)
    {
        LoadingEyecatchHolder.eyecatch = eyecatch;
        instance = LoadingEyecatch2.Open(eyecatch, rankData);
        return instance;
    }

    public static void Show(bool isAnim) => instance?.Show(isAnim);

    public static void Hide() => instance?.Hide();

    public static void SetProgress(float prog) => instance?.SetProgress(prog);

    public static void Close()
    {
        eyecatch = null;
        if (instance == null)
            return;
        var closing = instance;
        instance = null;
        closing.Close();
    }

    public static Texture2D? GetTexture() => eyecatch;
}
