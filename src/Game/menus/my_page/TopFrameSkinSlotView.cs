namespace Kvw.Menus;

/// <summary>A skin row's widgets; the row draws nothing of its own.</summary>
[Serializable]
public class TopFrameSkinSlotView
{
}
