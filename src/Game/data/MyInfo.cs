namespace Kvw.Data;

/// <summary>The player model.</summary>
public class MyInfo
{
    /// <summary>The one options object, shared by every player model.</summary>
    public static readonly OptionData OPTION_INSTANCE = new();
}
