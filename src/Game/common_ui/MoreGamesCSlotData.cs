using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>One promoted game as the more-games popup keeps it, with its downloaded pictures.</summary>
public class MoreGamesCSlotData
{
    public int AppId;
    public int MaterialId;
    public string MaterialCategory = string.Empty;
    public string Name = string.Empty;
    public Texture2D? Icon;
    public Texture2D? Img;
    public string Link = string.Empty;

    /// <summary>Destroys both pictures at once.</summary>
    public void DestroyImages()
    {
        EngineObject.DestroyNow(Icon);
        EngineObject.DestroyNow(Img);
        Icon = null;
        Img = null;
    }
}
