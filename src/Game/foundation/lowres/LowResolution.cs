using System.Globalization;
using Kvw.Engine;
using Debug = Vantor.Foundation.Debug;

namespace Vantor.Utility;

/// <summary>
/// Lowers the resolution the whole game renders at on devices with many pixels: known devices by an
/// exact table row, others by a rule on the screen height. Remembers the native and the render size
/// so that render pixels can be converted to device pixels.
/// </summary>
public static class LowResolution
{
    private static readonly List<Table> resolutionTables =
    [
        new(new(2732, 2048), new(1536, 1152), exactMatch: true),
        new(new(2224, 1668), new(1280, 960), exactMatch: true),
        new(new(2048, 1536), new(1024, 768), exactMatch: true),
        new(new(1920, 1080), new(1336, 750), exactMatch: true),
        new(new(1336, 750), new(1136, 640), exactMatch: true),
        // These keep their native size and stay out of the height rules.
        new(new(2436, 1125), new(2436, 1125), exactMatch: true),
        new(new(1792, 828), new(1792, 828), exactMatch: true),
        new(new(2688, 1242), new(2688, 1242), exactMatch: true),
        new(new(2880, 1440), new(1920, 960), exactMatch: true),
        new(new(2960, 1440), new(2220, 1080), exactMatch: true),
        new(new(0, 1440), new(0, 960), heightMatch: true, retainAspectRatio: true),
        new(new(0, 1080), new(0, 720), heightMatch: true, retainAspectRatio: true),
        new(new(0, 720), new(0, 640), heightMatch: true, retainAspectRatio: true),
    ];

    // Only the heights are used: lower devices are left alone, higher ones halved.
    private static readonly Dimension minimumResolution = new(0, 720);
    private static readonly Dimension maximumResolution = new(0, 1920);

    private static Dimension deviceResolution;
    private static Dimension lowResolution;

    /// <summary>The native screen size, 0 until first captured.</summary>
    public static int DeviceWidth => deviceResolution.Width;

    public static int DeviceHeight => deviceResolution.Height;

    /// <summary>The current render size, 0 until the native size was captured.</summary>
    public static int Width => lowResolution.Width;

    public static int Height => lowResolution.Height;

    /// <summary>Captures the native size once per process, before anything changed the render size.</summary>
    public static void UpdateDeviceResolution()
    {
        if (deviceResolution.Height != 0)
            return;
        deviceResolution = new Dimension(Screen.Width, Screen.Height);
        lowResolution = deviceResolution;
    }

    /// <summary>Decides the render size from the native one and sets it.</summary>
    public static void Apply(bool useLowResolution)
    {
        UpdateDeviceResolution();
        var w = deviceResolution.Width;
        var h = deviceResolution.Height;
        if (!useLowResolution)
        {
            SetResolution(w, h);
            return;
        }
        foreach (var row in resolutionTables)
        {
            if (row.ExactMatch && row.OriginalDimension.Width == w && row.OriginalDimension.Height == h)
            {
                SetResolution(row.TargetDimension.Width, row.TargetDimension.Height);
                return;
            }
        }
        if (h < minimumResolution.Height)
            return;
        if (h >= maximumResolution.Height)
        {
            SetResolution(w / 2, h / 2);
            return;
        }
        Table? best = null;
        var bestDistance = int.MaxValue;
        foreach (var row in resolutionTables)
        {
            if (row.ExactMatch || !row.HeightMatch)
                continue;
            var d = h - row.OriginalDimension.Height;
            // Strictly smaller only, so the earlier row wins a tie.
            if (d * d < bestDistance)
            {
                bestDistance = d * d;
                best = row;
            }
        }
        if (best == null)
            return;
        if (best.RetainAspectRatio)
            SetResolution(w * best.TargetDimension.Height / h, best.TargetDimension.Height);
        else
            SetResolution(best.TargetDimension.Width, best.TargetDimension.Height);
    }

    /// <summary>Logs the saved share of pixels, sets the screen's render resolution and records it.</summary>
    public static void SetResolution(int width, int height)
    {
        var share = (1.0 - (double)(width * height) / (deviceResolution.Width * deviceResolution.Height)) * 100.0;
        Debug.Log("SetResolution: " + width + "x" + height + "\nPixel count ratio: " + share.ToString("G15", CultureInfo.InvariantCulture) + "%");
        Screen.SetResolution(width, height, true);
        lowResolution = new Dimension(width, height);
    }

    /// <summary>The target width of the exact row for w x h, or 0.</summary>
    public static int GetOriginalDimensionWidth(int w, int h)
    {
        foreach (var row in resolutionTables)
        {
            if (row.ExactMatch && row.OriginalDimension.Width == w && row.OriginalDimension.Height == h)
                return row.TargetDimension.Width;
        }
        return 0;
    }

    /// <summary>Forgets both sizes, as at a fresh process start.</summary>
    internal static void ResetForNewProcess()
    {
        deviceResolution = default;
        lowResolution = default;
    }

    public struct Dimension(int width, int height)
    {
        public int Width = width;
        public int Height = height;
    }

    /// <summary>One row: the device size it matches and the render size it gives.</summary>
    public class Table(Dimension originalDimension, Dimension targetDimension, bool exactMatch = false, bool heightMatch = false, bool retainAspectRatio = false)
    {
        public Dimension OriginalDimension = originalDimension;
        public Dimension TargetDimension = targetDimension;
        public bool ExactMatch = exactMatch;
        public bool HeightMatch = heightMatch;
        public bool RetainAspectRatio = retainAspectRatio;
    }
}
