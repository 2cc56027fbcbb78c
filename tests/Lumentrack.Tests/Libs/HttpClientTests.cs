/*
 * Drives the in-memory request component and the streaming download component against local HTTP
 * servers. A test sends, then steps frames with StepUntil until the callbacks it waits for have
 * been heard, because replies arrive only while the engine runs and workers get real time.
 * Callbacks append to a list or set captured variables, and the server's record of requests shows
 * which headers went out. Downloads write to files under DataPath, whose bytes are compared
 * afterwards.
 */
using System.Text;
using System.Text.RegularExpressions;
using Ember;
using TestSupport;
using Wicket.Harrow.Libs;

namespace Lumentrack.Tests.Libs;

public class HttpClientTests : HttpTest
{
    static readonly Regex Stamp = new(@"t=\d{14}$");

    /// <summary>
    /// The stamp is joined with ? when the address has no query yet and with &amp; when it has one.
    /// An empty address gives a null url rather than a lone stamp.
    /// </summary>
    [Theory]
    [InlineData("http://h/a.png", "http://h/a.png?t=")]
    [InlineData("http://h/a?alt=media", "http://h/a?alt=media&t=")]
    public void Addresses_get_a_fresh_stamp_after_the_right_separator(string address, string prefix)
    {
        var url = new HttpParams(address).url!;
        Assert.StartsWith(prefix, url);
        Assert.Matches(Stamp, url);
        Assert.Null(new HttpParams("").url);
        Assert.StartsWith(prefix, new FetchParams { url = address }.url);
    }

    /// <summary>
    /// Zero counts as an end that is not set, so 0 and 0 together give no header and isRange is
    /// false.
    /// </summary>
    [Theory]
    [InlineData(1000, 0, "bytes=1000-")]
    [InlineData(0, 499, "bytes=-499")]
    [InlineData(10, 20, "bytes=10-20")]
    [InlineData(0, 0, null)]
    public void A_range_names_the_ends_that_are_set(long min, long max, string? header)
    {
        var p = new FetchParams { rangemin = min, rangemax = max };
        Assert.Equal(header, p.range);
        Assert.Equal(header != null, p.isRange);
    }

    [Fact]
    public void A_fetch_into_memory_reports_the_code_and_the_body_and_sends_the_credentials()
    {
        var server = Serve((req, resp) => req.Path switch
        {
            "/text" => resp.Send(200, "こんにちは"),
            "/bytes" => resp.Send(200, new byte[] { 1, 2, 3 }, "application/octet-stream"),
            _ => resp.Send(404, "no"),
        });
        var http = new GameObject("http").AddComponent<HttpRequest>();
        var heard = new List<string>();
        http.Send(new HttpParams(server.Url("/text"), "ann:secret"),
            new HttpResponseText { Code = c => heard.Add($"code {c}"), Success = t => heard.Add(t), Failure = () => heard.Add("failure") });
        http.Send(new HttpParams(server.Url("/bytes")),
            new HttpResponseData { Success = b => heard.Add(string.Join(",", b)), Failure = () => heard.Add("failure") });
        http.Send(new HttpParams(server.Url("/missing")),
            new HttpResponseText { Code = c => heard.Add($"code {c}"), Failure = () => heard.Add("missing failure") });
        // An empty address reports code -2 through the same callback; the server never needs to
        // answer it.
        http.Send(new HttpParams(""), new HttpResponseText { Code = c => heard.Add($"code {c}") });

        // Six entries: two for /text, one for /bytes (no Code callback), two for /missing and one
        // for the empty address. The requests overlap and may finish in any order, so both lists
        // are sorted before comparing.
        Assert.True(StepUntil(() => heard.Count >= 6));
        Assert.Equal(new[] { "code -2", "code 200", "こんにちは", "1,2,3", "code 404", "missing failure" }.Order(), heard.Order());
        var sent = server.Requests.First(r => r.Path == "/text");
        Assert.Equal("Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("ann:secret")), sent.Header("Authorization"));
        // Credentials belong to the one request that carried them; the next request from the same
        // component has no header.
        Assert.Null(server.Requests.First(r => r.Path == "/bytes").Header("Authorization"));
    }

    [Fact]
    public void A_network_error_is_code_minus_one_then_failure()
    {
        var http = new GameObject("http").AddComponent<HttpRequest>();
        var heard = new List<string>();
        // Nothing listens on this port, so the connection is refused. With a single request the
        // order is fixed: the code first, then the failure.
        http.Send(new HttpParams($"http://127.0.0.1:{TestHttpServer.ClosedPort()}/x"),
            new HttpResponseText { Code = c => heard.Add($"code {c}"), Failure = () => heard.Add("failure") });
        Assert.True(StepUntil(() => heard.Count == 2));
        Assert.Equal(new[] { "code -1", "failure" }, heard);
    }

    string FilePath(string name)
    {
        Directory.CreateDirectory(DataPath);
        return Path.Combine(DataPath, name);
    }

    [Fact]
    public void A_resumed_download_appends_and_counts_only_its_own_bytes()
    {
        // Bytes repeat every 256, and 20000 is not a multiple of 256 (remainder 32), so appending
        // from the wrong start would show in the comparison.
        var body = Enumerable.Range(0, 50_000).Select(i => (byte)i).ToArray();
        var server = Serve((req, resp) =>
        {
            var range = req.Header("Range");
            if (range == null) return resp.Send(200, body, "application/octet-stream");
            // "bytes=20000-" becomes 20000, and the server answers with the rest of the body from
            // there.
            int from = int.Parse(range["bytes=".Length..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture);
            return resp.Send(206, body[from..], "application/octet-stream");
        });
        var path = FilePath("movie.bin");
        File.WriteAllBytes(path, body[..20_000]);

        var fetch = new GameObject("fetch").AddComponent<FetchStream>();
        var progress = new List<int>();
        int contents = 0;
        // A failed status is stored negated, so it ends the wait and then fails the comparison
        // with 206.
        long? code = null;
        fetch.Send(new FetchParams
        {
            url = server.Url("/movie"),
            filePath = path,
            rangemin = 20_000,
            contents = n => contents = n,
            progress = progress.Add,
            success = c => code = c,
            failure = (c, _) => code = -c,
        });
        Assert.True(StepUntil(() => code != null));
        Assert.Equal(206, code);
        // Only the remaining 50000 - 20000 bytes are counted, both here and in the last progress
        // value, not the part already on disk.
        Assert.Equal(30_000, contents);
        Assert.Equal(30_000, progress[^1]);
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(body, File.ReadAllBytes(path));
        Assert.Equal("bytes=20000-", server.Requests.Single().Header("Range"));
        // The request is let go by the frame after the success callback.
        Host.Step();
        Assert.Null(fetch.request);
    }

    [Fact]
    public void A_failed_status_and_a_network_error_are_told_apart_and_an_error_page_never_lands_in_the_file()
    {
        var server = Serve((req, resp) => resp.Send(503, "busy"));
        var path = FilePath("part.bin");
        File.WriteAllBytes(path, new byte[] { 9, 9 });
        var fetch = new GameObject("fetch").AddComponent<FetchStream>();
        var heard = new List<string>();
        // An HTTP error goes to failure with its status and empty text. The body "busy" reaches
        // neither the callback nor the file, so a partial download stays fit for resuming.
        fetch.Send(new FetchParams { url = server.Url("/x"), filePath = path, failure = (c, t) => heard.Add($"failure {c} '{t}'") });
        Assert.True(StepUntil(() => heard.Count == 1));
        Assert.Equal("failure 503 ''", heard[0]);
        Assert.Equal(new byte[] { 9, 9 }, File.ReadAllBytes(path));

        // Without any HTTP answer the error callback is used instead, with code 0 and a message.
        fetch.Send(new FetchParams
        {
            url = $"http://127.0.0.1:{TestHttpServer.ClosedPort()}/x",
            filePath = path,
            error = (c, t) => heard.Add($"error {c} {t.Length > 0}"),
        });
        Assert.True(StepUntil(() => heard.Count == 2));
        Assert.Equal("error 0 True", heard[1]);
    }

    [Fact]
    public void A_new_send_silences_the_earlier_one_and_an_abort_closes_the_file()
    {
        // Holds the first slow response open until the test has replaced it with another download.
        var release = new TaskCompletionSource();
        var server = Serve(async (req, resp) =>
        {
            if (req.Path.StartsWith("/slow", StringComparison.Ordinal))
            {
                // The head promises 1000 bytes but only 10 follow, so the download stays
                // unfinished for as long as the handler waits.
                await resp.SendHead(200, 1000, "application/octet-stream");
                await resp.Write(new byte[10]);
                // The second slow download is held open until the test ends.
                await (req.Path == "/slow" ? release.Task : Task.Delay(Timeout.Infinite)).WaitAsync(resp.Stopping);
                return;
            }
            await resp.Send(200, new byte[] { 7 }, "application/octet-stream");
        });
        var fetch = new GameObject("fetch").AddComponent<FetchStream>();
        var heard = new List<string>();
        var slowPath = FilePath("slow.bin");
        fetch.Send(new FetchParams
        {
            url = server.Url("/slow"),
            filePath = slowPath,
            progress = n => heard.Add($"slow {n}"),
            success = _ => heard.Add("slow done"),
            error = (_, _) => heard.Add("slow error"),
        });
        Assert.True(StepUntil(() => heard.Contains("slow 10")));
        fetch.Send(new FetchParams { url = server.Url("/fast"), filePath = FilePath("fast.bin"), success = c => heard.Add($"fast {c}") });
        Assert.True(StepUntil(() => heard.Contains("fast 200")));
        // Ending the first response short of its 1000 bytes would now raise a late error; the
        // extra frames give it a chance to appear.
        release.TrySetResult();
        Host.Step(5);
        Assert.Equal(new[] { "slow 10", "fast 200" }, heard);
        Assert.Equal(10, new FileInfo(slowPath).Length);

        fetch.Send(new FetchParams { url = server.Url("/slow2"), filePath = slowPath });
        // The offset counts the bytes of this download alone. They go after the 10 already in the
        // file, which is why the length at the end is 20.
        Assert.True(StepUntil(() => fetch.download?.offset == 10));
        fetch.Abort();
        Host.Step();
        Assert.Null(fetch.download);
        // Asks for exclusive access, which fails if the aborted download still holds the file.
        using var reopened = new FileStream(slowPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        Assert.Equal(20, reopened.Length);
    }
}
