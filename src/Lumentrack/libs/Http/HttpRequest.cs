/*
 * Each Send starts its own routine of Fetch, which issues one GET and reports through the
 * response's callbacks: once the request ends, Code first, then Success with the body or Failure.
 */
using System.Collections;
using Ember;
using Ember.Networking;

namespace Wicket.Harrow.Libs;

/// <summary>Fetches resources into memory with GET; several fetches may run at once.</summary>
public class HttpRequest : Behaviour
{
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
            // Without an address only Code is told; Failure is not called.
            response.Code?.Invoke(-2);
            yield break;
        }
        using var request = WebRequest.Get(url);
        if (param.basic is { } basic) request.SetRequestHeader("Authorization", $"Basic {basic}");
        yield return request.SendWebRequest();

        bool networkError = request.result == WebRequestResult.ConnectionError;
        response.Code?.Invoke(networkError ? -1 : request.responseCode);
        if (!networkError && request.responseCode is 200 or 206)
        {
            var handler = request.downloadHandler!;
            // HttpResponseData hides the base Success with its own, so only the cast reaches the
            // byte callback.
            if (bytes) (response as HttpResponseData)?.Success?.Invoke(handler.data ?? Array.Empty<byte>());
            else response.Success?.Invoke(handler.text ?? "");
        }
        else
        {
            response.Failure?.Invoke();
        }
    }
}
