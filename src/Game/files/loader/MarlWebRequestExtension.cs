using System.Net;
using Kvw.Engine;

namespace Kvw.Files;

/// <summary>Header setting and the system's error test and error text on a web request.</summary>
public static class MarlWebRequestExtension
{
    public static void SetRequestHeaders(this EngineWebRequest request, IReadOnlyDictionary<string, string> headers)
    {
        foreach (var (name, value) in headers)
            request.SetRequestHeader(name, value);
    }

    public static bool IsHttpError(this EngineWebRequest request) => request.ResponseCode != 200;

    public static bool IsTransportError(this EngineWebRequest request) =>
        request.Result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError;

    public static bool IsExtError(this EngineWebRequest request) => request.IsTransportError() || request.IsHttpError();

    /// <summary>The status's name (NotFound for 404), the number for a code without one or outside 100 to 599.</summary>
    public static string MakeHttpStatusCodeString(this EngineWebRequest request) => MakeHttpStatusCodeString(request.ResponseCode);

    public static string MakeHttpStatusCodeString(long code) =>
        code is >= 100 and <= 599 ? ((HttpStatusCode)(int)code).ToString() : code.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string MakeStatusCodeString(this EngineWebRequest request) =>
        request.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + request.MakeHttpStatusCodeString();

    public static string GetExtErrorString(this EngineWebRequest request)
    {
        if (request.IsTransportError())
            return string.IsNullOrEmpty(request.Error) ? request.MakeStatusCodeString() : request.Error;
        return request.ResponseCode == 200 ? "NO ERROR" : request.MakeStatusCodeString();
    }
}
