/*
 * Checks how a group alpha fades, hides and restores the widgets below it, and how a follower
 * copies a position. The fading tests share the Group fixture, which builds two widgets with
 * different alphas, a collider and a tween, and runs a first frame before the test changes
 * anything. Group.Set then assigns an alpha and runs a frame, after which the colours, the enabled
 * flags and mLevel are read. The other tests build their own small scenes.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.layout;

[Collection(VirtualScreenCollection.Name)]
public sealed class PanelAlphaTests
{
    /// <summary>A group of two widgets of their own alphas, one with a collider and a colour tween.</summary>
    private sealed class Group : IDisposable
    {
        /// <summary>
        /// The alpha component is added last, when the widgets, collider and tween exist, and the
        /// frame lets it start with all of them in place.
        /// </summary>
        public Group()
        {
            Scene = new UiScene();
            var go = UiScene.Child("group", Scene.Panel.cachedTransform);
            var mat = UiScene.NewMaterial("group");
            A = UiScene.AddQuad(go.Transform, mat, new Vector2(-50, 0), new Vector2(40, 40), new Color(1, 0, 0, 0.8f), name: "a");
            B = UiScene.AddQuad(go.Transform, mat, new Vector2(50, 0), new Vector2(40, 40), new Color(0, 1, 0, 0.5f), name: "b");
            Collider = A.Owner.AddComponent<BoxCollider>();
            Tween = B.Owner.AddComponent<Lumo2TweenColor>();
            // Both ends are the widget's own colour, so the tween changes nothing visible, and its
            // long duration keeps it running until the group takes it over.
            Tween.from = new Color(0, 1, 0, 0.5f);
            Tween.to = new Color(0, 1, 0, 0.5f);
            Tween.duration = 100f;
            Alpha = go.AddComponent<Lumo2UIPanelAlpha>();
            Scene.Frame();
        }

        public UiScene Scene { get; }

        public QuadWidget A { get; }

        public QuadWidget B { get; }

        public BoxCollider Collider { get; }

        public Lumo2TweenColor Tween { get; }

        public Lumo2UIPanelAlpha Alpha { get; }

        /// <summary>
        /// A new alpha reaches the widgets during a frame, so the two steps belong together.
        /// </summary>
        public void Set(float alpha)
        {
            Alpha.alpha = alpha;
            Scene.Frame();
        }

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// Each widget's own alpha is multiplied by the group's: at 0.5, 0.8 becomes 0.4 and 0.5
    /// becomes 0.25. The level reads 1 while partly faded, 0 when hidden and 2 when whole. Coming
    /// back from 0 must restore the first alphas, which could not be worked out from faded colours
    /// of zero.
    /// </summary>
    [Fact]
    public void A_fade_scales_each_widget_takes_the_colliders_hides_the_children_and_gives_all_back()
    {
        using var g = new Group();
        Assert.True(g.Tween.Enabled);
        g.Set(0.5f);
        Assert.Equal(0.4f, g.A.color.a, 4);
        Assert.Equal(0.25f, g.B.color.a, 4);
        Assert.Equal(1f, g.A.color.r);
        Assert.False(g.Collider.Enabled);
        Assert.False(g.Tween.Enabled);
        Assert.Equal(1, g.Alpha.mLevel);

        g.Set(0f);
        // The widgets' own objects are switched off, which is why the return to 1 has to switch
        // them on again.
        Assert.False(g.A.Owner.ActiveSelf);
        Assert.False(g.B.Owner.ActiveSelf);
        Assert.Equal(0, g.Alpha.mLevel);

        g.Set(1f);
        Assert.True(g.A.Owner.ActiveSelf && g.B.Owner.ActiveSelf);
        Assert.True(g.Collider.Enabled);
        Assert.Equal(0.8f, g.A.color.a, 4);
        Assert.Equal(0.5f, g.B.color.a, 4);
        Assert.Equal(2, g.Alpha.mLevel);
    }

    /// <summary>
    /// A value of 0.995 is stored as given but already counts as whole, so the collider stays on
    /// while the widget's alpha is 0.995 * 0.8 = 0.796. Values outside 0 to 1 are clamped before
    /// they are stored.
    /// </summary>
    [Theory]
    [InlineData(0.995f, 0.995f, 2, true)]
    [InlineData(1.4f, 1f, 2, true)]
    [InlineData(-3f, 0f, 0, false)]
    public void Alphas_near_or_past_the_ends_keep_the_group_whole_or_hide_it(float set, float stored, int level, bool colliders)
    {
        using var g = new Group();
        g.Set(set);
        Assert.Equal(stored, g.Alpha.alpha);
        Assert.Equal(level, g.Alpha.mLevel);
        Assert.Equal(colliders, g.Collider.Enabled);
        Assert.Equal(stored * 0.8f, g.A.color.a, 4);
    }

    /// <summary>
    /// Two frames but one error: the component disables itself when it finds no widgets, so it does
    /// not report again.
    /// </summary>
    [Fact]
    public void A_group_without_widgets_says_so_and_stops()
    {
        using var log = new LogCapture();
        using var scene = new UiScene();
        var alpha = UiScene.Child("empty", scene.Panel.cachedTransform).AddComponent<Lumo2UIPanelAlpha>();
        scene.Frame(2);
        Assert.False(alpha.Enabled);
        Assert.Equal(1, Logged.Count(log, LogLevel.Error, "Expected to find widgets to work with"));
    }

    /// <summary>
    /// The target's parent is scaled by 2, so equal local positions give different world positions,
    /// and the last check tells the two apart. The second move shows that the copy is renewed after
    /// the start and includes z.
    /// </summary>
    [Fact]
    public void A_follower_copies_its_targets_local_position_under_another_parent()
    {
        using var scene = new UiScene();
        var a = UiScene.Child("a", scene.RootObject.Transform);
        a.Transform.LocalScale = new Vector3(2);
        var target = UiScene.Child("target", a.Transform, new Vector3(10, 20, 0));
        var follower = UiScene.Child("follower", scene.RootObject.Transform).AddComponent<Lumo2UIFollower>();
        follower.target = target;
        scene.Frame();
        Assert.Equal(new Vector3(10, 20, 0), follower.Transform.LocalPosition);
        target.Transform.LocalPosition = new Vector3(-5, 7, 1);
        scene.Frame();
        Assert.Equal(new Vector3(-5, 7, 1), follower.Transform.LocalPosition);
        Assert.NotEqual(target.Transform.Position, follower.Transform.Position);
    }
}
