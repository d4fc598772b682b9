/*
 * Classifies a web request's outcome and turns it into readable text. The tests look at two
 * independent things, the transport result and the HTTP status, and IsExtError joins them.
 * GetExtErrorString follows the same split: it prefers the request's own error text for a
 * transport failure and otherwise builds a string from the status code through a fixed table of
 * names. Nothing is stored here, so each call reflects the request's state at that moment.
 */
using Kvw.Engine;

namespace Kvw.Files;

/// <summary>Header setting and the system's error test and error text on a web request.</summary>
public static class MarlWebRequestExtension
{
    /// <summary>
    /// An empty dictionary leaves the request untouched, while a null one throws at the loop.
    /// </summary>
    public static void SetRequestHeaders(this EngineWebRequest request, IReadOnlyDictionary<string, string> headers)
    {
        foreach (var (name, value) in headers)
            request.SetRequestHeader(name, value);
    }

    /// <summary>
    /// Only 200 passes, so other success codes count as errors too: 204 or 206 gives true.
    /// </summary>
    public static bool IsHttpError(this EngineWebRequest request) => request.ResponseCode != 200;

    /// <summary>
    /// Covers failures to connect or to process the received data. An error status such as 404 is
    /// left to IsHttpError.
    /// </summary>
    public static bool IsTransportError(this EngineWebRequest request) =>
        request.Result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError;

    public static bool IsExtError(this EngineWebRequest request) => request.IsTransportError() || request.IsHttpError();

    /// <summary>The status's name (NotFound for 404), the number for a code without one or outside 100 to 599.</summary>
    public static string MakeHttpStatusCodeString(this EngineWebRequest request) => MakeHttpStatusCodeString(request.ResponseCode);

    /// <summary>
    /// A code missing from the table falls back to its own digits, so 299 gives "299". The
    /// invariant culture keeps the text the same on every device.
    /// </summary>
    public static string MakeHttpStatusCodeString(long code) => ReasonPhrase(code) ?? code.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // The registered reason phrases with their spaces removed; unassigned and unused codes have none.
    private static string? ReasonPhrase(long code) => code switch
    {
        100 => "Continue",
        101 => "SwitchingProtocols",
        102 => "Processing",
        103 => "EarlyHints",
        200 => "OK",
        201 => "Created",
        202 => "Accepted",
        203 => "Non-AuthoritativeInformation",
        204 => "NoContent",
        205 => "ResetContent",
        206 => "PartialContent",
        207 => "Multi-Status",
        208 => "AlreadyReported",
        226 => "IMUsed",
        300 => "MultipleChoices",
        301 => "MovedPermanently",
        302 => "Found",
        303 => "SeeOther",
        304 => "NotModified",
        305 => "UseProxy",
        307 => "TemporaryRedirect",
        308 => "PermanentRedirect",
        400 => "BadRequest",
        401 => "Unauthorized",
        402 => "PaymentRequired",
        403 => "Forbidden",
        404 => "NotFound",
        405 => "MethodNotAllowed",
        406 => "NotAcceptable",
        407 => "ProxyAuthenticationRequired",
        408 => "RequestTimeout",
        409 => "Conflict",
        410 => "Gone",
        411 => "LengthRequired",
        412 => "PreconditionFailed",
        413 => "ContentTooLarge",
        414 => "URITooLong",
        415 => "UnsupportedMediaType",
        416 => "RangeNotSatisfiable",
        417 => "ExpectationFailed",
        421 => "MisdirectedRequest",
        422 => "UnprocessableContent",
        423 => "Locked",
        424 => "FailedDependency",
        425 => "TooEarly",
        426 => "UpgradeRequired",
        428 => "PreconditionRequired",
        429 => "TooManyRequests",
        431 => "RequestHeaderFieldsTooLarge",
        451 => "UnavailableForLegalReasons",
        500 => "InternalServerError",
        501 => "NotImplemented",
        502 => "BadGateway",
        503 => "ServiceUnavailable",
        504 => "GatewayTimeout",
        505 => "HTTPVersionNotSupported",
        506 => "VariantAlsoNegotiates",
        507 => "InsufficientStorage",
        508 => "LoopDetected",
        510 => "NotExtended",
        511 => "NetworkAuthenticationRequired",
        _ => null,
    };

    /// <summary>
    /// Joins number and name, as in "404 NotFound"; a code without a name appears twice, as in "299
    /// 299".
    /// </summary>
    public static string MakeStatusCodeString(this EngineWebRequest request) =>
        request.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + request.MakeHttpStatusCodeString();

    public static string GetExtErrorString(this EngineWebRequest request)
    {
        // Transport failure is tested first because the status may still be 200 when processing
        // the data failed; testing the status first would then report "NO ERROR".
        if (request.IsTransportError())
            return string.IsNullOrEmpty(request.Error) ? request.MakeStatusCodeString() : request.Error;
        return request.ResponseCode == 200 ? "NO ERROR" : request.MakeStatusCodeString();
    }
}
