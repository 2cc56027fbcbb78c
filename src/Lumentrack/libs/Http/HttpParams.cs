using System.Globalization;
using System.Text;

namespace Wicket.Harrow.Libs;

/// <summary>The address and optional HTTP Basic credentials of a fetch into memory.</summary>
public class HttpParams
{
    public string _url = "";
    /// <summary>"user:password", or none.</summary>
    public string? _basic;

    public HttpParams() { }

    public HttpParams(string url) => _url = url;

    public HttpParams(string url, string basic)
    {
        _url = url;
        _basic = basic;
    }

    /// <summary>The address with a fresh cache-busting stamp, or none when there is no address.</summary>
    public string? url
    {
        get => string.IsNullOrEmpty(_url) ? null : Stamp(_url);
        set => _url = value ?? "";
    }

    /// <summary>The credentials as Base64 for an Authorization header, or none.</summary>
    public string? basic => Basic(_basic);

    internal static string Stamp(string url) =>
        url + (url.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "t=" +
        DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    internal static string? Basic(string? credentials) =>
        string.IsNullOrEmpty(credentials) ? null : Convert.ToBase64String(Encoding.UTF8.GetBytes(credentials));
}

/// <summary>What a download into a file asks for and whom it tells.</summary>
public class FetchParams
{
    public string _url = "";
    public string? _basic;
    /// <summary>The file that receives the body; it is appended to.</summary>
    public string filePath = "";
    /// <summary>Told the body length the server announced.</summary>
    public Action<int>? contents;
    /// <summary>Told the bytes received so far in this download.</summary>
    public Action<int>? progress;
    /// <summary>Told the status (200 or 206).</summary>
    public Action<long>? success;
    /// <summary>Told any other status, with an empty text.</summary>
    public Action<long, string>? failure;
    /// <summary>Told 0 and the network error's text.</summary>
    public Action<long, string>? error;
    public long rangemin;
    public long rangemax;

    public string url
    {
        get => HttpParams.Stamp(_url);
        set => _url = value ?? "";
    }

    public string? basic => HttpParams.Basic(_basic);

    public bool isRange => rangemin != 0 || rangemax != 0;

    /// <summary>The Range header's value, or none.</summary>
    public string? range => isRange
        ? string.Format(CultureInfo.InvariantCulture, "bytes={0}-{1}", rangemin > 0 ? rangemin.ToString(CultureInfo.InvariantCulture) : "",
            rangemax > 0 ? rangemax.ToString(CultureInfo.InvariantCulture) : "")
        : null;

    public void dispose()
    {
        contents = null;
        progress = null;
        success = null;
        failure = null;
        error = null;
    }
}

/// <summary>Whom a fetch into memory tells: the status, the body as text, or that it failed.</summary>
public class HttpResponseText
{
    /// <summary>Told the status, -1 for a network error, -2 for no address.</summary>
    public Action<long>? Code;
    public Action<string>? Success;
    public Action? Failure;

    public virtual void Dispose()
    {
        Success = null;
        Failure = null;
    }
}

/// <summary>A response that takes the body as bytes.</summary>
public class HttpResponseData : HttpResponseText
{
    public new Action<byte[]>? Success;

    public override void Dispose()
    {
        Success = null;
        base.Dispose();
    }
}
