namespace Kvw.Account;

/// <summary>Settles which game account the player continues with before the player's data is loaded.</summary>
public sealed class MigrationProcessor
{
    /// <summary>True while the platform login of this start is still pending.</summary>
    public static bool LoginWait = true;
}
