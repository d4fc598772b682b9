using System.Numerics;
using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>The templates of the widget toolkit's loading screen, built in code: a 16:9 one and a wide one.</summary>
internal static class LoadingEyecatchMolds
{
    public const string NarrowPath = "Molds/Scenes/Loading/LoadingEyecatch2";
    public const string WidePath = "Molds/Scenes/Loading/LoadingEyecatch3";

    private static int registered;

    /// <summary>Registers both templates among the built-in resources, once.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) != 0)
            return;
        Kvw.Engine.Resources.Register(NarrowPath, () => Build("LoadingEyecatch2", 1280));
        Kvw.Engine.Resources.Register(WidePath, () => Build("LoadingEyecatch3", 1560));
    }

    private static SceneObject Build(string name, int width)
    {
        const int height = 720;
        var root = new SceneObject(name);
        var screen = root.AddComponent<LoadingEyecatch2>();
        var view = screen.view;

        var background = Child("Background", root, Vector3.Zero);
        var backdrop = Texture(background, width, height, 0);
        var blurred = background.AddComponent<BlurredTexture>();
        blurred.OriginalTexture = backdrop;
        view.BlurredScreen = blurred;

        var picture = Texture(Child("Eyecatch", root, new Vector3(-width / 6f, 40f, 0f)), 640, 360, 2);
        view.EyecatchTexture.Add(picture);
        view.EyecatchTexture.Add(backdrop);

        var tipBase = Child("LoadingTip", root, new Vector3(0f, -300f, 0f));
        view.TextLoadingTip = Label(Child("Tip", tipBase, Vector3.Zero), string.Empty, 5);
        view.Line = Label(Child("Line", root, new Vector3(width / 4f, 250f, 0f)), "- LINE", 5);

        var top = Child("Top5", root, new Vector3(width / 4f, 180f, 0f));
        for (var rank = 1; rank <= 5; rank++)
        {
            var row = new LoadEyacatchRankTop5View { RankValue = rank };
            FillRow(row, Child("Rank" + rank, top, new Vector3(0f, -60f * (rank - 1), 0f)));
            view.SongRankTop5.Add(row);
        }
        view.MyRank = new LoadEyacatchRankView();
        FillRow(view.MyRank, Child("MyRank", root, new Vector3(width / 4f, -160f, 0f)));
        return root;
    }

    // A row shows its entry when ranked and a dash when not.
    private static void FillRow(LoadEyacatchRankView row, SceneObject rowObject)
    {
        var entry = Child("Entry", rowObject, Vector3.Zero);
        var empty = Child("Empty", rowObject, Vector3.Zero);
        Label(empty, "-", 5);
        row.ActivateObjects.Add(entry);
        row.DeactivateObjects.Add(empty);
        row.Rank = Label(Child("Rank", entry, new Vector3(-160f, 0f, 0f)), string.Empty, 5);
        row.Nickname = Label(Child("Nickname", entry, Vector3.Zero), string.Empty, 5);
        row.Score = Label(Child("Score", entry, new Vector3(160f, 0f, 0f)), string.Empty, 5);
    }

    private static SceneObject Child(string name, SceneObject parent, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        return o;
    }

    private static WidgetTexture Texture(SceneObject o, int width, int height, int depth)
    {
        var t = o.AddComponent<WidgetTexture>();
        t.Width = width;
        t.Height = height;
        t.Depth = depth;
        return t;
    }

    private static WidgetLabel Label(SceneObject o, string text, int depth)
    {
        var l = o.AddComponent<WidgetLabel>();
        l.Text = text;
        l.Depth = depth;
        return l;
    }
}
