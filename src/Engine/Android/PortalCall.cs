namespace Kvw.Engine;

/// <summary>One call the portal facade stand-in received: the method, its arguments and their Java types.</summary>
public sealed record PortalCall(string Method, object?[] Args, string[] JavaTypes)
{
    /// <summary>The argument at a place as text (a Java string array as its texts joined by ",").</summary>
    public string? Text(int index) => Args[index] switch
    {
        string s => s,
        JavaArrayClass.Instance a => string.Join(",", a.Strings()),
        null => null,
        var other => Convert.ToString(other, System.Globalization.CultureInfo.InvariantCulture),
    };

    public override string ToString() => Method + "(" + string.Join(", ", JavaTypes) + ")";
}
