/*
 * Compares the toolkit's text printing and measuring with Skia's measure of the same string, from
 * the same font file at the same size of 20, and times a changing number separately. Setup
 * prepares the text, both fonts and the number, then prints three times so the shared vertex lists
 * have grown before measuring starts. Print clears and refills those lists on each call.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Game.Tests.uikit.text;
using Kvw.Uikit;
using SkiaSharp;

namespace Kvw.Bench.uikit;

/// <summary>
/// Printing 1000 characters the font holds into reused lists, measuring the same text beside Skia's own
/// measure of it, and a digit-sprite number given a new value every frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 10)]
public class TextBench
{
    private readonly Lumo2BetterList<Vector3> verts = new();
    private readonly Lumo2BetterList<Vector2> uvs = new();
    private readonly Lumo2BetterList<Color32> cols = new();
    private UiScene scene = null!;
    private Lumo2UIFont font = null!;
    private SKFont skFont = null!;
    private SKTypeface typeface = null!;
    private Lumo2UINumber number = null!;
    private string text = string.Empty;
    private uint value;

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToStandardError = false;
        scene = new UiScene(1280, 720);
        font = TextFonts.NewFont(TextFonts.Load(TextFonts.SansPath), 20);
        var sb = new StringBuilder();
        const string words = "The quick brown fox jumps over the lazy dog 0123456789 ";
        // Appends one character at a time to stop at exactly 1000: eighteen rounds of the
        // 55-character phrase and its first ten characters.
        while (sb.Length < 1000)
            sb.Append(words[sb.Length % words.Length]);
        text = sb.ToString();
        // Requests the characters up front, so that Print does not start with a font that has yet
        // to be asked for them.
        font.Request(text);
        typeface = SKTypeface.FromFile(TextFonts.SansPath);
        skFont = new SKFont(typeface, 20);
        number = DigitAtlas.Number(scene.Panel.cachedTransform, DigitAtlas.Create(), 6, fillZero: 3);
        for (var i = 0; i < 3; i++)
            Print();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        skFont.Dispose();
        typeface.Dispose();
        scene.Dispose();
    }

    [Benchmark]
    public int Print()
    {
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        font.Print(text, new Color32(255, 255, 255, 255), verts, uvs, cols, false, Lumo2UIFont.SymbolStyle.None, Lumo2UIFont.Alignment.Left, 0);
        return verts.size;
    }

    [Benchmark]
    public float CalculatePrintedSize() => font.CalculatePrintedSize(text, false, Lumo2UIFont.SymbolStyle.None).X;

    [Benchmark(Baseline = true)]
    public float SkiaMeasureText() => skFont.MeasureText(text);

    [Benchmark]
    public uint NumberValue()
    {
        // The sequence runs 13, 104, 741 and so on. Each step switches between odd and even, which
        // neither uint wrap-around nor the remainder alters, so two successive values always
        // differ. The remainder keeps the value within the number's six digits.
        value = (value * 7) + 13;
        number.Value = value % 1000000;
        return number.ValueBuff;
    }
}
