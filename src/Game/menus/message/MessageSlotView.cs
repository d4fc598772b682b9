using System.Globalization;
using Kvw.Data;
using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>A memo row's two labels: the gift text and the time left as the server counted it.</summary>
[Serializable]
public sealed class MessageSlotView
{
    public const int SecondsADay = 86400;
    public const int SecondsAnHour = 3600;
    public const int SecondsAMinute = 60;

    public WidgetLabel? Message;
    public WidgetLabel? RemainDuration;

    public void ApplyMessageSlotData(MessageSlotData data)
    {
        if (Message != null)
            Message.Text = data.Message;
        if (RemainDuration != null)
            RemainDuration.Text = RemainText(data.Memo.RemainSec);
    }

    /// <summary>The largest whole unit: days above a day, hours above an hour, minutes above a minute, else seconds.</summary>
    public static string RemainText(int seconds)
    {
        var (key, n) = seconds switch
        {
            >= SecondsADay => ("COMMON_LEFT_DAY", seconds / SecondsADay),
            >= SecondsAnHour => ("COMMON_LEFT_HOUR", seconds / SecondsAnHour),
            >= SecondsAMinute => ("COMMON_LEFT_MINUTE", seconds / SecondsAMinute),
            _ => ("COMMON_LEFT_SECOND", seconds),
        };
        return string.Format(CultureInfo.CurrentCulture, QVA.StringTable.GetLocalizeString(key), n);
    }
}
