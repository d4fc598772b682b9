/*
 * Turns the parsed view file into one padding number for the play rectangle. Open must have filled
 * the table first; without it, only the player's own padding or 0 comes out. The calculation takes
 * the screen rows of the chosen note size, picks a fixed row of exactly the given size or else one
 * or two rows near the device's aspect, and reads or blends their paddings for the pattern line. A
 * player padding of 0 or more overrides the table on every path.
 */
using System.Text.Json;
using Kvw.Data;
using Kvw.Engine;

namespace Kvw.Play;

/// <summary>How far the play rectangle is inset, by pattern line code, screen aspect and view options.</summary>
public class IngameViewTable
{
    public IngameViewTableInfo? info;

    /// <summary>Reads the view file; a file that does not parse throws and leaves the table as it was.</summary>
    public void Open(byte[] jsonFileByte)
    {
        // The JSON literal null parses without an error but yields no object, so it is turned into
        // an exception before the assignment can replace the old table.
        info = JsonSerializer.Deserialize(jsonFileByte, IngameViewJsonContext.Default.IngameViewTableInfo)
            ?? throw new JsonException("The in-game view file holds no object.");
    }

    /// <summary>The padding and full-background flag for the player's options and the device screen.</summary>
    public void CalcGameRectPaddingAndBGA(int currentLine, int screenRectWidth, int screenRectHeight, out int paddingValue, out bool fullBGA) =>
        CalcGameRectPaddingAndBGA(currentLine, screenRectWidth, screenRectHeight, MyInfo.OPTION_INSTANCE, Screen.Width, Screen.Height, out paddingValue, out fullBGA);

    public void CalcGameRectPaddingAndBGA(int currentLine, int screenRectWidth, int screenRectHeight, OptionData options, int deviceWidth, int deviceHeight, out int paddingValue, out bool fullBGA)
    {
        var padding = 0;
        var screens = ScreensOf(options.IngameNoteSizeType);
        if (screens != null && deviceWidth > 0)
        {
            // The aspect comes from the device size, while fixed rows below are matched against
            // the screen rectangle passed in.
            var currentAspect = (float)deviceHeight / deviceWidth;
            ScreenPaddingInfo? row0 = null;
            ScreenPaddingInfo? row1 = null;
            foreach (var row in screens)
            {
                if (row != null && row.Fixed && row.Width == screenRectWidth && row.Height == screenRectHeight)
                {
                    row0 = row;
                    break;
                }
            }
            if (row0 == null)
            {
                // A row without a width has no aspect to compare; the ordering keeps file order on ties.
                var byDistance = screens
                    .Where(r => r != null && !r.Fixed && r.Width > 0)
                    .OrderBy(r => Math.Abs(r.Aspect - currentAspect))
                    .ToList();
                if (byDistance.Count > 0)
                    row0 = byDistance[0];
                // The product is negative only when the device aspect lies strictly between the
                // two nearest rows. With rows at 2.0 and 1.5 and a device at 1.8 it is -0.2 * 0.3,
                // so both are blended; at 2.1 or exactly 2.0 the nearest row stands alone.
                if (byDistance.Count >= 2 && (currentAspect - byDistance[0].Aspect) * (currentAspect - byDistance[1].Aspect) < 0)
                    row1 = byDistance[1];
            }
            padding = CalcGameRectPaddingOffset(currentLine, currentAspect, row0, row1, options);
        }
        else if (options.IngamePatternPadding >= 0)
        {
            // The player's own padding holds even without a usable table.
            padding = options.IngamePatternPadding;
        }
        paddingValue = padding;
        fullBGA = options.VideoRatioFull;
    }

    public int CalcGameRectPaddingOffset(int currentLine, float currentAspect, ScreenPaddingInfo? targetPaddingInfo0, ScreenPaddingInfo? targetPaddingInfo1) =>
        CalcGameRectPaddingOffset(currentLine, currentAspect, targetPaddingInfo0, targetPaddingInfo1, MyInfo.OPTION_INSTANCE);

    public int CalcGameRectPaddingOffset(int currentLine, float currentAspect, ScreenPaddingInfo? targetPaddingInfo0, ScreenPaddingInfo? targetPaddingInfo1, OptionData options)
    {
        // Zero counts as a chosen padding; only a negative value hands the decision to the table.
        if (options.IngamePatternPadding >= 0)
            return options.IngamePatternPadding;
        if (targetPaddingInfo0 == null)
            return 0;
        var top = options.IngameViewType == 0;
        var line0 = LineOf(targetPaddingInfo0, currentLine);
        if (targetPaddingInfo1 != null)
        {
            var line1 = LineOf(targetPaddingInfo1, currentLine);
            // A line code missing from either row gives 0, not the other row's padding.
            if (line0 == null || line1 == null)
                return 0;
            var p0 = top ? line0.TopPadding : line0.SidePadding;
            var p1 = top ? line1.TopPadding : line1.SidePadding;
            var a0 = targetPaddingInfo0.Aspect;
            // The weight is 0 at the first row's aspect and 1 at the second's, so the two aspects
            // must differ; the row choice above ensures that. For 2.0, 1.5 and a device at 1.8 it
            // is 0.4, and paddings of 100 and 50 give 80.
            var t = Math.Clamp((a0 - currentAspect) / (a0 - targetPaddingInfo1.Aspect), 0f, 1f);
            return (int)Math.Round(p0 + (p1 - p0) * t, MidpointRounding.ToEven);
        }
        if (line0 == null)
            return 0;
        return top ? line0.TopPadding : line0.SidePadding;
    }

    private List<ScreenPaddingInfo>? ScreensOf(int noteSizeType)
    {
        var types = info?.NoteTypeList;
        // An index outside the list gives null, which sends the caller to its fallback without a
        // table.
        if (types == null || noteSizeType < 0 || noteSizeType >= types.Count)
            return null;
        return types[noteSizeType]?.ScreenList;
    }

    private static LinePaddingInfo? LineOf(ScreenPaddingInfo screen, int line)
    {
        if (screen.LinePaddingList == null)
            return null;
        // The first row with the line code wins; later duplicates are ignored.
        foreach (var row in screen.LinePaddingList)
        {
            if (row != null && row.LineValue == line)
                return row;
        }
        return null;
    }
}
