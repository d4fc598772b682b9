namespace Kvw.Demo.Songs;

/// <summary>How a song of the catalogue reaches the player.</summary>
public enum Offer
{
    /// <summary>Free to play for everyone.</summary>
    Free,

    /// <summary>Sold for Orb (game points), and already bought by the journey's player.</summary>
    Owned,

    /// <summary>Sold for Orb (game points).</summary>
    Orb,

    /// <summary>Sold for Vex (premium points).</summary>
    Vex,

    /// <summary>Playable after watching an advert.</summary>
    Advert,

    /// <summary>Sold in a package whose buyer chooses the songs.</summary>
    Package,
}
