namespace Web;

/// <summary>One message of the player's mailbox, built from the raw values.</summary>
public class Memo
{
    public int MemoId { get; set; }

    public int SenderGuid { get; set; }

    public string? SenderDisplayName { get; set; }

    public string? Content { get; set; }

    /// <summary>1 for "G", else 0.</summary>
    public int MemoType { get; set; }

    /// <summary>1 for "C", else 0.</summary>
    public int BtnType { get; set; }

    /// <summary>The product of the attached gift.</summary>
    public int ProductId { get; set; }

    /// <summary>The gift comes from the operator.</summary>
    public bool Admin { get; set; }

    public string? RegDate { get; set; }

    /// <summary>Seconds before the memo expires.</summary>
    public int RemainSec { get; set; }
}
