/*
 * Puts the eye-catch texture handed over in InitData on the page's widget.
 */
using Kvw.Engine;
using Kvw.Shell;

namespace Kvw.Play;

/// <summary>The song's eye-catch, shown while the play uploads.</summary>
public class Result2LoadingPage : SceneKVWPage
{
    public Result2LoadingPageView view = new();

    public class InitData : InitDataBase
    {
        public Texture2D? Eyecatch;
    }

    public override void Initialize(InitDataBase? initData)
    {
        // Null or differently typed init data clears the texture instead of throwing.
        if (view.Eyecatch != null)
            view.Eyecatch.MainTexture = (initData as InitData)?.Eyecatch;
    }
}
