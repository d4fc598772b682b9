namespace Web;

/// <summary>The player's best result on one pattern, built from the raw values; all zero stands for no record.</summary>
public class MyScore
{
    public int Guid { get; set; }

    public int PatternId { get; set; }

    public int Score { get; set; }

    /// <summary>The grade: "D" 1 to "S" 5, 0 for anything else.</summary>
    public int Judgement { get; set; }

    public bool AllCombo { get; set; }

    public bool Perfect { get; set; }

    /// <summary>Accuracy in percent.</summary>
    public float Accuracy { get; set; }
}
