/*
 * Reports a failed result save, naming the play by player, pattern and token.
 */
namespace Web.Protocol;

public class SavePlayResultFailLog : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public int PatternId { get; set; }

    /// <summary>
    /// Position 2 is absent; only order counts, so this is the third parameter.
    /// </summary>
    [SortOrder(3)]
    public string? GameToken { get; set; }

    [SortOrder(4)]
    public string? LogType { get; set; }
}
