using System.Runtime.CompilerServices;
using Kvw.Engine;
using SkiaSharp;

namespace Kvw.Game.Tests;

/// <summary>
/// Compares a captured frame with a committed PNG. The PNGs live in the source tree, in
/// tests/Game.Tests/golden/ (found from this file's own source path, so every test project that
/// compiles this file reads the same folder, and an update lands straight in the repository).
/// A pixel matches when each channel is within <see cref="ChannelTolerance"/>; the frame passes when
/// at most <see cref="MaxMismatchFraction"/> of its pixels do not. On failure name.actual.png and
/// name.diff.png (mismatches in red over a faint copy of the frame) are written beside the PNG.
/// With the environment variable KVW_UPDATE_GOLDEN=1 the frame is written as the PNG instead;
/// look at it before committing.
/// </summary>
public static class GoldenImage
{
    public const int ChannelTolerance = 3;

    public const double MaxMismatchFraction = 0.001;

    /// <summary>The folder of the committed PNGs.</summary>
    public static string Folder
    {
        get
        {
            var besideSource = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(SourcePath())!, "..", "golden"));
            if (Directory.Exists(Path.GetDirectoryName(besideSource)))
                return besideSource;
            // A build with mapped source paths: find the tree from the test's output folder.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "tests", "Game.Tests");
                if (Directory.Exists(candidate))
                    return Path.Combine(candidate, "golden");
            }
            throw new DirectoryNotFoundException("The source folder tests/Game.Tests was not found above " + AppContext.BaseDirectory);
        }
    }

    public static void AssertMatches(string name, Texture2D frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        AssertMatches(name, frame.EncodeToPNG());
    }

    /// <summary>Checks PNG bytes of a frame against the golden PNG of that name (without ".png").</summary>
    public static void AssertMatches(string name, byte[] png)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var expectedPath = Path.Combine(Folder, name + ".png");
        var actualPath = Path.Combine(Folder, name + ".actual.png");
        var diffPath = Path.Combine(Folder, name + ".diff.png");
        if (Environment.GetEnvironmentVariable("KVW_UPDATE_GOLDEN") == "1")
        {
            Directory.CreateDirectory(Folder);
            WriteAtomically(expectedPath, png);
            File.Delete(actualPath);
            File.Delete(diffPath);
            return;
        }
        using var actual = Decode(png) ?? throw new ArgumentException("The frame is not a PNG image.", nameof(png));
        if (!File.Exists(expectedPath))
        {
            WriteAtomically(actualPath, png);
            Assert.Fail("No golden image " + expectedPath + "; the frame was written to " + actualPath + ". Run with KVW_UPDATE_GOLDEN=1 to accept it.");
        }
        using var expected = Decode(File.ReadAllBytes(expectedPath)) ?? throw new InvalidDataException(expectedPath + " is not a PNG image.");
        if (expected.Width != actual.Width || expected.Height != actual.Height)
        {
            WriteAtomically(actualPath, png);
            Assert.Fail($"{name}: the frame is {actual.Width}x{actual.Height}, the golden image {expected.Width}x{expected.Height}; see {actualPath}.");
        }
        var (mismatches, diff) = Compare(expected, actual);
        using (diff)
        {
            var allowed = (long)(MaxMismatchFraction * actual.Width * actual.Height);
            if (mismatches <= allowed)
            {
                File.Delete(actualPath);
                File.Delete(diffPath);
                return;
            }
            WriteAtomically(actualPath, png);
            WriteAtomically(diffPath, Encode(diff));
            Assert.Fail($"{name}: {mismatches} pixels differ by more than {ChannelTolerance} (at most {allowed} may); see {actualPath} and {diffPath}.");
        }
    }

    private static (long Count, SKBitmap Diff) Compare(SKBitmap expected, SKBitmap actual)
    {
        var diff = new SKBitmap(new SKImageInfo(actual.Width, actual.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        long count = 0;
        for (var y = 0; y < actual.Height; y++)
        {
            for (var x = 0; x < actual.Width; x++)
            {
                var e = expected.GetPixel(x, y);
                var a = actual.GetPixel(x, y);
                var off = Math.Abs(e.Red - a.Red) > ChannelTolerance || Math.Abs(e.Green - a.Green) > ChannelTolerance
                    || Math.Abs(e.Blue - a.Blue) > ChannelTolerance || Math.Abs(e.Alpha - a.Alpha) > ChannelTolerance;
                if (off)
                    count++;
                var grey = (byte)(((a.Red + a.Green + a.Blue) / 3 / 4) + 32);
                diff.SetPixel(x, y, off ? new SKColor(255, 0, 0, 255) : new SKColor(grey, grey, grey, 255));
            }
        }
        return (count, diff);
    }

    private static SKBitmap? Decode(byte[] png)
    {
        using var codec = SKCodec.Create(new SKMemoryStream(png));
        if (codec == null)
            return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(info);
        if (codec.GetPixels(info, bitmap.GetPixels()) != SKCodecResult.Success)
        {
            bitmap.Dispose();
            return null;
        }
        return bitmap;
    }

    private static byte[] Encode(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, true);
    }

    private static string SourcePath([CallerFilePath] string path = "") => path;
}
