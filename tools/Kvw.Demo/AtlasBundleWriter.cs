using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Kvw.Engine;

namespace Kvw.Demo;

/// <summary>
/// Writes atlas bundles as the binder reads them: a zip holding the texture "&lt;atlas&gt;.png" and the
/// object entry "&lt;atlas&gt;_atlas.object" with the sprite table in pixels. Entries carry a fixed time, so
/// the same atlas gives the same bytes.
/// </summary>
public static class AtlasBundleWriter
{
    private static readonly DateTimeOffset Stamp = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The object entry of an atlas: its texture, shader and sprites (pixels, origin top left), a sliced sprite with
    /// its inner rectangle.
    /// </summary>
    public static string Table(string texture, string shader, IEnumerable<(string Name, Rect Outer, Rect? Inner)> sprites, string kind = "Lumo2UIAtlas")
    {
        var list = new List<object>();
        foreach (var (name, r, inner) in sprites)
        {
            if (inner is { } i)
                list.Add(new { name, outer = Pixels(r), inner = Pixels(i) });
            else
                list.Add(new { name, outer = Pixels(r) });
        }
        return JsonSerializer.Serialize(new { kind, texture, shader, sprites = list });
    }

    public static byte[] Atlas(string atlas, byte[] png, string shader, IEnumerable<(string Name, Rect Outer, Rect? Inner)> sprites, string kind = "Lumo2UIAtlas") =>
        Zip((atlas + ".png", png), (atlas + "_atlas.object", Encoding.UTF8.GetBytes(Table(atlas, shader, sprites, kind))));

    private static int[] Pixels(Rect r) => [(int)r.X, (int)r.Y, (int)r.Width, (int)r.Height];

    public static byte[] Zip(params (string Name, byte[] Data)[] files)
    {
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in files)
            {
                var entry = zip.CreateEntry(name);
                entry.LastWriteTime = Stamp;
                using var s = entry.Open();
                s.Write(data);
            }
        }
        return output.ToArray();
    }
}
