using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.CommonUi;

/// <summary>The loading screen of the widget toolkit: the play's picture over a blurred copy, a tip and the ranks.</summary>
[MoldPath(LoadingEyecatchMolds.NarrowPath)]
public class LoadingEyecatch2 : Behaviour, ILoadingEyecatch
{
    public LoadEyecatchLoadingView view = new();

    public static LoadingEyecatch2 Open(Texture2D? mainTexture, LoadingEyecatchRankData? rankData)
    {
        LoadingEyecatchMolds.Register();
        var screen = GenericMold.Instantiate<LoadingEyecatch2>();
        screen.Initialize(mainTexture, rankData);
        return screen;
    }

    /// <summary>The same screen from the wide template.</summary>
    public static LoadingEyecatch2 OpenBigAspect(Texture2D? mainTexture, LoadingEyecatchRankData? rankData)
    {
        LoadingEyecatchMolds.Register();
        var mold = Kvw.Engine.Resources.Load<SceneObject>(LoadingEyecatchMolds.WidePath)!;
        var screen = SceneObject.Instantiate(mold, Vector3.Zero, Quaternion.Identity).GetComponent<LoadingEyecatch2>()!;
        screen.Initialize(mainTexture, rankData);
        return screen;
    }

    /// <summary>
    /// Shows the screen at once (the blurred background, asked for when it opened, fades in when it is
    /// ready); both forms alike.
    /// </summary>
    public void Show(bool isAnim)
    {
        if (IsDestroyed)
            return;
        var self = Owner;
        BlurredTexture.Prepare(self, () =>
        {
            if (self != null)
                self.SetActive(true);
        });
    }

    public void Hide()
    {
        if (!IsDestroyed)
            Owner.SetActive(false);
    }

    public void Close()
    {
        if (!IsDestroyed)
            EngineObject.Destroy(Owner);
    }

    public void SetProgress(float prog)
    {
    }

    private void Initialize(Texture2D? mainTexture, LoadingEyecatchRankData? rankData)
    {
        var screen = LumoScreen.Inst;
        LumoScreen.AttachToCamera(Transform, screen != null ? screen.CameraTrans : null);
        view.ApplyLoadingEyecatch(mainTexture);
        view.ApplyLoadingTip();
        view.ApplyLoadingEyecatchRankData(rankData);
        Hide();
    }
}
