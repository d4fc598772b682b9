using Kvw.Engine;
using Kvw.Play;

namespace Kvw.Menus;

/// <summary>The cost of playing a pattern again, with both balances beside it.</summary>
[Serializable]
public class RetryPatternPointView : PatternPointView
{
    /// <summary>Shown when the replay costs nothing.</summary>
    public SceneObject? DisableRoot;
    public WidgetLabel? CurrentOrbPoint;
    public WidgetLabel? CurrentVexPoint;

    public void ApplyPoint(int pointType, int pointValue, int orbPoint, int vexPoint)
    {
        ApplyPoint(pointType != 0, pointType, pointValue);
        DisableRoot?.SetActive(pointType == 0);
        if (pointType != 0)
            ApplyNeedMorePoint(IngameRestartProcessor.CalcNeedMorePoint(pointType, pointValue, orbPoint, vexPoint));
        WriteNumber(CurrentOrbPoint, orbPoint);
        WriteNumber(CurrentVexPoint, vexPoint);
    }
}
