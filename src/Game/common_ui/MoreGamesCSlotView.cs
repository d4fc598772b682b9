/*
 * Puts an entry's icon on the slot's texture widget; null data clears it, and a missing widget is
 * skipped.
 */
using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>The widgets of one more-games slot.</summary>
[Serializable]
public class MoreGamesCSlotView
{
    public WidgetTexture? Texture;

    public void ApplyData(MoreGamesCSlotData? data)
    {
        if (Texture != null)
            Texture.MainTexture = data?.Icon;
    }

    public void ApplySelect(bool select)
    {
    }
}
