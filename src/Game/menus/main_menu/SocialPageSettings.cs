namespace Kvw.Menus;

/// <summary>The addresses of the maker's social-network pages; settings of the product.</summary>
public static class SocialPageSettings
{
    public static string FacebookGlobal { get; set; } = "https://www.facebook.com/kvwgame.global";

    public static string FacebookKorean { get; set; } = "https://www.facebook.com/kvwgame.kr";

    public static string Instagram { get; set; } = "https://www.instagram.com/kvwgame";

    public static string Twitter { get; set; } = "https://twitter.com/kvwgame";
}
