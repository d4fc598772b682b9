namespace Kvw.Engine;

/// <summary>A multipart upload form of the crash service: text fields and files.</summary>
public sealed class CrashUploadForm
{
    public List<(string Name, string Value)> Fields { get; } = [];

    public List<(string Name, byte[] Content, string FileName, string MimeType)> Files { get; } = [];

    public void AddField(string name, string value) => Fields.Add((name, value));

    public void AddBinaryData(string name, byte[] content, string fileName, string mimeType) => Files.Add((name, content, fileName, mimeType));

    /// <summary>The file field of that name, or null.</summary>
    public (string Name, byte[] Content, string FileName, string MimeType)? File(string name)
    {
        foreach (var f in Files)
        {
            if (f.Name == name)
                return f;
        }
        return null;
    }
}
