namespace Vantor.Foundation;

/// <summary>Names the resource path of the mold that holds an instance of the class.</summary>
[AttributeUsage(AttributeTargets.Class)]
public class MoldPathAttribute(string path) : Attribute
{
    private readonly string path = path;

    public string Path => path;
}
