/*
 * Checks the label that shows what a retry costs, without a scene or server: a headless world is
 * made current, the view is assembled by hand from bare labels, and ApplyPoint is called once with
 * a cost and both balances. The assertions then read the texts, colours and visibility it left.
 * One test gives the view its widgets, the other only a single label.
 */
using Kvw.Engine;
using Kvw.Menus;

namespace Kvw.Game.Tests.menus;

public sealed class PatternPointViewTests
{
    /// <summary>
    /// The green part is 119/255, the colour of a cost the balance covers.
    /// </summary>
    private static readonly Color Green = new(0.46666667f, 1f, 0f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// Only the balance of the cost's own currency counts: 49 Orb against 50 is red despite 1000
    /// Vex. A balance equal to the cost is enough, as 30 against 30 shows, and type 5 is read as
    /// Vex like type 2.
    /// </summary>
    [Theory]
    [InlineData(2, 30, 100, 10, true, "VEX", "30", true)]
    [InlineData(2, 30, 0, 30, true, "VEX", "30", false)]
    [InlineData(1, 50, 49, 1000, true, "ORB", "50", true)]
    [InlineData(5, 7, 0, 7, true, "VEX", "7", false)]
    // A free replay hides the cost, keeps the texts it had and shows the free look.
    [InlineData(0, 0, 12, 34, false, "old", "9", false)]
    public void The_retry_cost_shows_its_currency_amount_and_shortfall_beside_both_balances(int type, int value, int orb, int vex, bool shown,
        string unit, string amount, bool red)
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        var view = new RetryPatternPointView
        {
            Root = new SceneObject("Root"),
            PointType = Label("Type", "old"),
            PointValue = Label("Value", "9"),
            DisableRoot = new SceneObject("Free"),
            CurrentOrbPoint = Label("Orb", ""),
            CurrentVexPoint = Label("Vex", ""),
        };
        // White is neither result colour, so a recoloured label can be told from one left alone,
        // as a free replay must leave it.
        view.PointType.Color = Color.White;
        view.PointValue.Color = Color.White;

        view.ApplyPoint(type, value, orb, vex);

        // The cost and the free look exclude each other, so exactly one of the two roots is
        // active.
        Assert.Equal((shown, !shown), (view.Root.ActiveSelf, view.DisableRoot.ActiveSelf));
        Assert.Equal((unit, amount), (view.PointType.Text, view.PointValue.Text));
        var colour = shown ? (red ? Red : Green) : Color.White;
        Assert.Equal((colour, colour), (view.PointType.Color, view.PointValue.Color));
        // Both balances are written even when the replay is free.
        Assert.Equal((orb.ToString(), vex.ToString()), (view.CurrentOrbPoint.Text, view.CurrentVexPoint.Text));
    }

    [Fact]
    public void A_cost_label_without_its_widgets_applies_what_it_has()
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        // Missing widgets are skipped instead of stopping the update, the amount has no digit
        // grouping, and an Orb balance of 0 against 1234567 turns it red.
        var view = new RetryPatternPointView { PointValue = Label("Value", "") };
        view.ApplyPoint(1, 1234567, 0, 0);
        Assert.Equal("1234567", view.PointValue.Text);
        Assert.Equal(Red, view.PointValue.Color);
    }

    private static WidgetLabel Label(string name, string text)
    {
        var label = new SceneObject(name).AddComponent<WidgetLabel>();
        label.Text = text;
        return label;
    }
}
