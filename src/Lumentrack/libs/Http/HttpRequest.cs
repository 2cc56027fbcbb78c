using System.Collections;
using Ember;
using Ember.Networking;

namespace Wicket.Harrow.Libs;

/// <summary>
/// Fetches resources into memory with GET; several fetches may run at once. What it fetches are pictures and small
/// documents, so a body is bounded in size and a fetch in time: an endless body ends as a failure.
/// </summary>
public class HttpRequest : Behaviour
{
    public const long MaxBodyBytes = 16L * 1024 * 1024;
    public const int TimeoutSeconds = 60;

    public void Send(HttpParams param, HttpResponseText response) => StartRoutine(Fetch(param, response, false));

    /// <summary>
    /// Chosen by the argument's declared type: a data response passed as HttpResponseText is
    /// fetched as text.
    /// </summary>
    public void Send(HttpParams param, HttpResponseData response) => StartRoutine(Fetch(param, response, true));

    static IEnumerator Fetch(HttpParams param, HttpResponseText response, bool bytes)
    {
        var url = param.url;
        if (url == null)
        {
            response.Code?.Invoke(-2);
            yield break;
        }
        using var request = WebRequest.Get(url);
        request.timeout = TimeoutSeconds;
        if (request.downloadHandler is DownloadHandlerBuffer buffer) buffer.MaxBytes = MaxBodyBytes;
        if (param.basic is { } basic) request.SetRequestHeader("Authorization", $"Basic {basic}");
        yield return request.SendWebRequest();

        bool networkError = request.result == WebRequestResult.ConnectionError;
        response.Code?.Invoke(networkError ? -1 : request.responseCode);
        // A body over the bound (or one the handler could not keep) is a failure, not an empty success.
        if (!networkError && request.result != WebRequestResult.DataProcessingError && request.responseCode is 200 or 206)
        {
            var handler = request.downloadHandler!;
            if (bytes) (response as HttpResponseData)?.Success?.Invoke(handler.data ?? Array.Empty<byte>());
            else response.Success?.Invoke(handler.text ?? "");
        }
        else
        {
            response.Failure?.Invoke();
        }
    }
}
