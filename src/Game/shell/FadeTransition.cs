using System.Numerics;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.Shell;

/// <summary>The "DEFAULT" transition: a black panel over the widget toolkit's camera that fades in and out.</summary>
public sealed class FadeTransition : SceneTransition
{
    public const float kAnimationSpeed = 3f;

    public const string PanelName = "FadeOutPanel2";

    /// <summary>The built-in template of the panel (found through the resource loader's folders).</summary>
    public const string MoldPath = "Molds/Scenes/Common/FadeOutPanel2";

    private const string FadeOutChild = "FadeOut";
    private const string FadeInClip = "FadeOut";
    private const string FadeOutClip = "fadeout_idle";

    // Covers any screen of the toolkit's units.
    private const float CoverHalfSize = 10_000f;

    public SceneObject? FadeOutPanel;
    public Animation? FadeOutBlack;

    /// <summary>Registers the panel's template among the built-in resources.</summary>
    public static void RegisterMold() => Kvw.Engine.Resources.Register(ResourcesLoader.STR_COMMON + MoldPath, BuildPanel);

    public override void OnInitialize()
    {
        if (FadeOutPanel == null)
        {
            var root = LumoScreen.Inst != null ? LumoScreen.Inst.CameraTrans : null;
            var found = root != null ? root.Find(PanelName) : null;
            if (found != null)
            {
                FadeOutPanel = found.Owner;
            }
            else if (root != null && ResourcesLoader.Load(MoldPath) is SceneObject mold)
            {
                FadeOutPanel = SceneObject.Instantiate(mold, root);
                FadeOutPanel.Name = PanelName;
                Lumo2Tools.SetLayer(FadeOutPanel, root.Owner.Layer);
            }
        }
        if (FadeOutPanel == null)
        {
            // Without a panel nothing covers the screen; the states complete at once so changes still happen.
            Debug.LogError("FadeTransition: no " + PanelName + " under the toolkit camera and no template " + MoldPath);
            return;
        }
        FadeOutBlack = FadeOutPanel.Transform.Find(FadeOutChild)?.Owner.GetComponent<Animation>();
    }

    public override bool OnBeginState(SceneTransitionState state)
    {
        switch (state)
        {
            case SceneTransitionState.Opening:
                if (FadeOutPanel != null)
                    FadeOutPanel.SetActive(true);
                Play(FadeInClip);
                break;
            case SceneTransitionState.Closing:
                Play(FadeOutClip);
                break;
        }
        return true;
    }

    public override bool OnUpdateState(SceneTransitionState state)
    {
        if (state != SceneTransitionState.Opening && state != SceneTransitionState.Closing)
            return true;
        if (FadeOutPanel == null)
            return true;
        return FadeOutPanel.ActiveSelf && (FadeOutBlack == null || !FadeOutBlack.IsPlaying);
    }

    public override void OnTerminate()
    {
        if (FadeOutPanel != null)
            FadeOutPanel.SetActive(false);
    }

    public override void OnCleanup()
    {
        if (FadeOutPanel == null)
            return;
        FadeOutPanel.Transform.SetParent(null);
        FadeOutPanel.SetActive(false);
        EngineObject.DestroyNow(FadeOutPanel);
        FadeOutPanel = null;
        FadeOutBlack = null;
    }

    private void Play(string clip)
    {
        if (FadeOutBlack == null)
            return;
        var state = FadeOutBlack[clip];
        if (state != null)
            state.Speed = kAnimationSpeed;
        FadeOutBlack.Play(clip);
    }

    // The panel (hidden) holds the cover, whose two clips fade it in and out over a second each.
    private static SceneObject BuildPanel()
    {
        var panel = new SceneObject(PanelName);
        panel.SetActive(false);
        var cover = BuildCover(FadeOutChild);
        cover.Transform.SetParent(panel.Transform, false);
        var animation = cover.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        animation.AddClip(FadeClip(FadeInClip, 0f, 1f), FadeInClip);
        animation.AddClip(FadeClip(FadeOutClip, 1f, 0f), FadeOutClip);
        return panel;
    }

    /// <summary>A clear black quad over any screen, its alpha driven through <see cref="FadeOutCover"/>.</summary>
    internal static SceneObject BuildCover(string name)
    {
        var cover = new SceneObject(name);
        var mesh = new Mesh(name)
        {
            Vertices =
            [
                new Vector3(-CoverHalfSize, -CoverHalfSize, 0f), new Vector3(-CoverHalfSize, CoverHalfSize, 0f),
                new Vector3(CoverHalfSize, CoverHalfSize, 0f), new Vector3(CoverHalfSize, -CoverHalfSize, 0f),
            ],
            Triangles = [0, 1, 2, 2, 3, 0],
        };
        cover.AddComponent<MeshFilter>().SharedMesh = mesh;
        cover.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { Color = new Color(0f, 0f, 0f, 0f) };
        cover.AddComponent<FadeOutCover>();
        return cover;
    }

    /// <summary>A one-second clip taking the cover's alpha from one value to another.</summary>
    internal static AnimationClip FadeClip(string name, float from, float to)
    {
        var clip = new AnimationClip(name) { WrapMode = WrapMode.Once };
        clip.SetCurve(string.Empty, typeof(FadeOutCover), nameof(FadeOutCover.Alpha), AnimationCurve.Linear(0f, from, 1f, to));
        return clip;
    }
}
