/*
 * Turns the progress of a download into the popup's detail line and tells the popup when that line
 * needs drawing again. Reading MakeDetailText copies the current values into the Old fields, and
 * IsRepaint compares against those, so it is the read that settles a pending repaint. Clear resets
 * the Old fields and the cached text but leaves the current values alone.
 */
using System.Globalization;
using System.Text;
using Kvw.CommonUi;
using Kvw.Files.Downloads;

namespace Kvw.Shop;

public static partial class QVR
{
    /// <summary>The progress of the file being fetched, as the download popup shows it.</summary>
    public sealed class MusicDownloadPopupInterface : CommonPopup.DownloadInterface
    {
        public string Name = string.Empty;
        public int Percent;
        public int Count;
        public int Max;
        public MusicDownloader.ResourceFileType Type;
        public string? NameOld = string.Empty;
        public int PercentOld;
        public int CountOld;
        public int MaxOld;
        public readonly StringBuilder SBDown = new(512);

        // The last text built and what it was built from: the popup asks every frame, so an unchanged text is not rebuilt.
        private string? text;
        private string? textName;
        private int textPercent;
        private int textCount;
        private int textMax;
        private MusicDownloader.ResourceFileType textType;

        /// <summary>
        /// A null or empty NameOld asks for a repaint by itself, so this stays true after Clear
        /// until a non-empty Name has been read.
        /// </summary>
        public bool IsRepaint =>
            string.IsNullOrEmpty(NameOld) || Percent != PercentOld || Count != CountOld || Max != MaxOld || !string.Equals(Name, NameOld, StringComparison.Ordinal);

        public string MakeDetailText
        {
            get
            {
                NameOld = Name;
                PercentOld = Percent;
                CountOld = Count;
                MaxOld = Max;
                // The name is compared by reference, which is cheap; an equal name in a new string
                // object only costs one rebuild.
                if (text != null && ReferenceEquals(Name, textName) && Percent == textPercent && Count == textCount && Max == textMax && Type == textType)
                    return text;
                var kind = Type switch
                {
                    MusicDownloader.ResourceFileType.Fpk => STR_DOWNLOAD_FPK,
                    MusicDownloader.ResourceFileType.Video => STR_DOWNLOAD_VIDIO,
                    MusicDownloader.ResourceFileType.Eyecatch => STR_DOWNLOAD_EYECATCH,
                    _ => null,
                };
                // A Type without a label gives an empty line and leaves the cache as it was.
                if (kind == null)
                    return string.Empty;
                SBDown.Clear();
                try
                {
                    // The text may use {0} to {3}; one that asks for {4} throws, and the raw text
                    // is then shown instead.
                    SBDown.AppendFormat(CultureInfo.InvariantCulture, STR_DOWNLOAD_DETAIL_FORMAT ?? string.Empty, kind, Percent, Count, Max);
                }
                catch (FormatException)
                {
                    SBDown.Clear().Append(STR_DOWNLOAD_DETAIL_FORMAT);
                }
                text = SBDown.ToString();
                (textName, textPercent, textCount, textMax, textType) = (Name, Percent, Count, Max, Type);
                return text;
            }
        }

        /// <summary>Forgets what was shown, so the next text is built afresh.</summary>
        public void Clear()
        {
            NameOld = null;
            PercentOld = 0;
            CountOld = 0;
            MaxOld = 0;
            text = null;
        }
    }
}
