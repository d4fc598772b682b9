namespace Web;

/// <summary>One effect row as the client keeps it, its letter turned into the effect type number.</summary>
public class ItemEffect
{
    public int ItemId { get; set; }

    public int EffectType { get; set; }

    public int EffectPoint { get; set; }

    public int EffectCount { get; set; }
}
