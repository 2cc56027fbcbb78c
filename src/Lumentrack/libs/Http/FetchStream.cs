/*
 * Runs a download as a routine that polls the request once a frame and reports through the
 * callbacks in FetchParams. Send clears away the previous transfer and starts Fetch, which
 * publishes its request and handler in the two fields so that Abort and OnDestroy can reach them.
 * When the request is done, Fetch reports the outcome and releases it at the end of the frame.
 */
using System.Collections;
using Ember;
using Ember.Networking;

namespace Wicket.Harrow.Libs;

/// <summary>Downloads into a file, optionally for a byte range to resume, with progress; one download at a time.</summary>
public class FetchStream : Behaviour
{
    public WebRequest? request;
    public FileDownloadHandler? download;

    /// <summary>Starts a download; one still running is aborted first, so two never write into one file.</summary>
    public void Send(FetchParams param)
    {
        StopAllRoutines();
        AbortTransfer();
        StartRoutine(Fetch(param));
    }

    public void Abort()
    {
        // Stopping Fetch first means the aborted transfer reports no outcome.
        StopAllRoutines();
        StartRoutine(AbortLater());
    }

    IEnumerator Fetch(FetchParams param)
    {
        var req = new WebRequest(param.url, WebRequest.kHttpVerbGET);
        if (param.basic is { } basic) req.SetRequestHeader("Authorization", $"Basic {basic}");
        if (param.range is { } range) req.SetRequestHeader("Range", range);
        var handler = new FileDownloadHandler(param.filePath) { contents = param.contents, progress = param.progress };
        req.downloadHandler = handler;
        request = req;
        download = handler;
        req.SendWebRequest();

        // The counts are told here, on the main thread, once a frame while they change.
        int told = 0;
        bool lengthTold = false;
        while (!req.isDone)
        {
            Tell(handler, ref told, ref lengthTold);
            yield return null;
        }
        // Catches bytes that arrived after the last poll, before the outcome is told.
        Tell(handler, ref told, ref lengthTold);

        // One outcome is told: no connection gives error, 200 or 206 (a partial answer to a range)
        // success, and other codes such as 404 failure.
        if (req.result == WebRequestResult.ConnectionError) param.error?.Invoke(0, req.error ?? "");
        else if (req.responseCode is 200 or 206) param.success?.Invoke(req.responseCode);
        else param.failure?.Invoke(req.responseCode, "");

        yield return WaitEndOfFrame.Instance;
        req.Dispose();
        // The fields are cleared only while they still name this transfer, so a newer one is not
        // lost.
        if (request == req) request = null;
        if (download == handler) download = null;
    }

    static void Tell(FileDownloadHandler handler, ref int told, ref bool lengthTold)
    {
        // A length of 0 counts as not yet known; the first positive one is told once.
        if (!lengthTold && handler.length > 0)
        {
            lengthTold = true;
            handler.contents?.Invoke(handler.length);
        }
        int now = handler.offset;
        if (now != told)
        {
            told = now;
            handler.progress?.Invoke(now);
        }
    }

    IEnumerator AbortLater()
    {
        download?.Abort();
        request?.Abort();
        yield return WaitEndOfFrame.Instance;
        request = null;
        download = null;
    }

    void AbortTransfer()
    {
        download?.Abort();
        request?.Abort();
        request = null;
        download = null;
    }

    protected override void OnDestroy() => AbortTransfer();
}
