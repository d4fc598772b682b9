using System.Text.Json;
using Kvw.Web;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Menus;

/// <summary>How the scenes read a call's result out of the reply their batch got back.</summary>
public static class ReplyRecords
{
    /// <summary>
    /// The call's result as its record; none when it is missing or not of the record's shape, which is
    /// logged under <paramref name="reader"/>. A reply handler never lets a server's reply throw out of it.
    /// </summary>
    public static T? Read<T>(WebProtocol protocol, string reply, string reader)
        where T : class
    {
        try
        {
            return ReplyJsonContext.Convert<T>(WebResponseProcessor.FindResult(protocol, reply));
        }
        catch (JsonException e)
        {
            Debug.LogWarning(reader + ": the " + protocol + " result is unreadable: " + e.Message);
            return null;
        }
    }
}
