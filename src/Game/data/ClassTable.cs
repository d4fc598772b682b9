namespace Kvw.Data;

/// <summary>Holds the score grade of a pattern record.</summary>
public class ClassTable
{
    public enum Value
    {
        F = 0,
        D = 1,
        C = 2,
        B = 3,
        A = 4,
        S = 5,
        MaxNum = 6,
    }
}
