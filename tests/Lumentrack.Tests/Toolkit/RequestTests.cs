/*
 * Runs request routines against a test HTTP server, frame by frame, and checks the state, the
 * numbers passed to OnState and the Result that each one leaves. A test sets up its server with
 * Serve and attaches a recorder before the routine starts. It then lets Run step the host to the
 * end, or starts the routine on the runner itself when it must act midway. Folded makes a string
 * such as 123 of the recorded numbers, so that a varying count of progress reports does not
 * matter. At the end stand 3 for complete, 4 for cancel, 5 for fail and 6 for timeout.
 */
using System.Collections;
using System.Text;
using Ember;
using Ember.Networking;
using Kiln;
using TestSupport;

namespace Lumentrack.Tests.Toolkit;

public class RequestTests : HttpTest
{
    /// <summary>
    /// Routines are started on a component, so this empty one gives them something to run on.
    /// </summary>
    sealed class Runner : Behaviour { }

    readonly Runner runner;

    public RequestTests() => runner = new GameObject("runner").AddComponent<Runner>();


    /// <summary>Runs a request routine on a component to its end, with some real time between frames.</summary>
    void Run(IEnumerator routine, double seconds = 10, int sleepMs = 2)
    {
        // The routine advances as StepUntil steps the host. One that never ends therefore fails
        // the assertion after the given time instead of hanging the test.
        var r = runner.StartRoutine(routine);
        Assert.True(StepUntil(() => !r.IsRunning, seconds, sleepMs), "the request routine did not end");
    }

    /// <summary>
    /// Assigns OnState rather than adding to it, so a handler set earlier is lost. Call it before
    /// the routine starts, or the first states are missed; the returned list goes on filling while
    /// the routine runs.
    /// </summary>
    static List<int> Record(Progress p)
    {
        var states = new List<int>();
        p.OnState = states.Add;
        return states;
    }

    /// <summary>The states with each run of repeated 2s folded into one.</summary>
    static string Folded(List<int> states)
    {
        var sb = new StringBuilder();
        // Only a 2 directly after another 2 is dropped: 1, 2, 2, 2, 3 gives 123, while 1, 2, 1, 2,
        // 5 stays 12125, so repeated attempts remain visible.
        for (int i = 0; i < states.Count; i++)
            if (i == 0 || states[i] != 2 || states[i - 1] != 2) sb.Append(states[i]);
        return sb.ToString();
    }

    [Fact]
    public void A_200_completes_with_the_body()
    {
        var server = Serve((req, res) => res.Send(200, "ghost list"));
        var request = new Request();
        var states = Record(request);
        Run(request.Get(server.Url("/list")));

        Assert.Equal("123", Folded(states));
        Assert.Equal(RequestState.Complete, request.State);
        Assert.False(request.IsRunning);
        Assert.Equal(1f, request.Current);
        Assert.Equal(200, request.Result!.Code);
        Assert.Null(request.Result.Message);
        Assert.Equal("ghost list", request.Result.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("ghost list"), request.Result.Data);
        // The end of the routine lets go of both the inner request and the callback, so OnState
        // has to be set again before the same object is used for another run.
        Assert.Null(request.request);
        Assert.Null(request.OnState);
    }

    [Theory]
    [InlineData(204)]
    [InlineData(304)]
    [InlineData(404)]
    [InlineData(500)]
    public void Any_status_but_200_fails(int status)
    {
        // A body goes out only with the error codes, because HTTP allows none with 204 and 304.
        var server = Serve((req, res) => res.Send(status, status >= 400 ? "error page" : ""));
        var request = new Request();
        var states = Record(request);
        Run(request.Get(server.Url()));

        Assert.Equal("125", Folded(states));
        Assert.Equal(RequestState.Fail, request.State);
        Assert.Equal(status, request.Result!.Code);
        // A failed result has no download handler, and reading Text throws instead of giving the
        // error page, so callers have to look at the state first.
        Assert.Null(request.Result.downloadHandler);
        Assert.Throws<InvalidOperationException>(() => request.Result.Text);
        // For the error codes the message opens with the status line, such as HTTP/1.1 404; for
        // 204 and 304 it is left unchecked.
        if (status >= 400) Assert.StartsWith($"HTTP/1.1 {status}", request.Result.Message);
    }

    [Fact]
    public void A_refused_connection_fails_with_the_engine_error_text()
    {
        var request = new Request();
        // Nothing listens on this port, so no status ever arrives: Code stays 0 and the reason is
        // found in Message alone.
        Run(request.Get($"http://127.0.0.1:{TestHttpServer.ClosedPort()}/"));
        Assert.Equal(RequestState.Fail, request.State);
        Assert.Equal(0, request.Result!.Code);
        Assert.Contains("connection refused", request.Result.Message);
    }

    [Fact]
    public void A_download_stuck_at_40_percent_for_longer_than_the_timeout_times_out()
    {
        // Carries the server's view back to the test: true if the client closed the connection
        // within 20 seconds, which shows that the time-out really ended the transfer.
        var hungUp = new TaskCompletionSource<bool>();
        var server = Serve(async (req, res) =>
        {
            // The head promises 1000 bytes and only 400 follow, so progress halts at 0.4 and the
            // body never becomes complete.
            await res.SendHead(200, 1000);
            await res.Write(new byte[400]);
            hungUp.SetResult(await res.WaitForClientClose(TimeSpan.FromSeconds(20)));
        });
        var request = new Request { Timeout = 1f };
        var states = Record(request);
        var progress = new List<float>();
        // Takes the place of the handler set by Record but fills the same list, and notes the
        // progress at each call, so both lists share their indexes.
        request.OnState = s => { states.Add(s); progress.Add(request.Current); };
        Run(request.Get(server.Url()), 20, 16);

        Assert.Equal(RequestState.Timeout, request.State);
        Assert.EndsWith("26", Folded(states));
        // The last entry belongs to state 6, so the one before it is the final progress report:
        // 400 / 1000 = 0.4.
        Assert.Equal(0.4f, progress[^2], 3);
        // Code -1 marks an end made on the client's side, unlike the 0 of a refused connection.
        Assert.Equal(-1, request.Result!.Code);
        Assert.Equal("timeout", request.Result.Message);
        Assert.True(TestWait.Value(hungUp.Task, 5), "the stalled transfer was not aborted");
    }

    [Fact]
    public void A_slow_download_that_keeps_moving_never_times_out()
    {
        // One release lets one byte go, so the test sets the gaps between bytes in frames and
        // network speed plays no part.
        var next = new SemaphoreSlim(0);
        var server = Serve(async (req, res) =>
        {
            await res.SendHead(200, 10);
            for (int i = 0; i < 10; i++)
            {
                // Waiting with res.Stopping lets the handler leave when the server stops, even if
                // the remaining releases never come.
                await next.WaitAsync(res.Stopping);
                await res.Write(new byte[1]);
            }
        });
        // 30 frames (half a second) pass between bytes, well under the time-out; 300 over the whole body, well over it.
        var request = new Request { Timeout = 2f };
        var routine = runner.StartRoutine(request.Get(server.Url()));
        // The loop below reads the inner request, which must exist before its received bytes can
        // be watched.
        Assert.True(StepUntil(() => request.request != null));
        for (int i = 1; i <= 10; i++)
        {
            next.Release();
            int received = i;
            // Waits for the byte without stepping the host, so its arrival uses up no frames and
            // the 30 steps that follow are the whole gap the time-out sees.
            Assert.True(SpinWait.SpinUntil(() => request.request!.WorkerReceived >= received, TimeSpan.FromSeconds(10)), $"byte {i} did not arrive");
            Host.Step(30);
        }
        Assert.True(StepUntil(() => !routine.IsRunning), "the request routine did not end");
        Assert.Equal(RequestState.Complete, request.State);
        Assert.Equal(10, request.Result!.Data!.Length);
    }

    [Fact]
    public void Cancel_while_running_tells_4_once_and_the_routine_ends_at_its_next_step()
    {
        var hungUp = new TaskCompletionSource<bool>();
        var server = Serve(async (req, res) =>
        {
            await res.SendHead(200, 1000);
            await res.Write(new byte[100]);
            hungUp.SetResult(await res.WaitForClientClose(TimeSpan.FromSeconds(5)));
        });
        var request = new Request();
        var states = Record(request);
        var run = runner.StartRoutine(request.Get(server.Url()));
        // Progress above 0 means part of the body has arrived, so the cancel hits a transfer that
        // is under way.
        Assert.True(StepUntil(() => request.Current > 0));

        request.Cancel();
        // Checked before any further step: Cancel itself sets the state and the result, while the
        // routine counts as running until the host moves on.
        Assert.Equal(RequestState.Cancel, request.State);
        Assert.Equal(-1, request.Result!.Code);
        Assert.Equal("cancel", request.Result.Message);
        Assert.True(run.IsRunning);
        Host.Step();
        Assert.False(run.IsRunning);
        Assert.Single(states, s => s == 4);
        Assert.Equal(4, states[^1]);
        // Six seconds outlast the handler's own wait of five, so a connection left open yields
        // false here rather than a wait that runs out.
        Assert.True(TestWait.Value(hungUp.Task, 6));
        // Cancelling again after the end must not report a second 4.
        request.Cancel();
        Assert.Single(states, s => s == 4);
    }

    /// <summary>
    /// A URL without a query gets a question mark and one with a query an ampersand. The fragment
    /// has to stay last, since whatever follows # belongs to it and is not sent to the server.
    /// </summary>
    [Theory]
    [InlineData("http://host/banner.png", "http://host/banner.png?timestamp=638000000000000000")]
    [InlineData("http://host/banner?alt=media", "http://host/banner?alt=media&timestamp=638000000000000000")]
    [InlineData("http://host/page#top", "http://host/page?timestamp=638000000000000000#top")]
    public void The_timestamp_goes_after_a_question_mark_or_an_ampersand(string url, string expected)
    {
        Assert.Equal(expected, Request.AppendTimestamp(url, 638000000000000000));
    }

    [Fact]
    public void With_QueryTimestamp_the_server_sees_the_current_ticks()
    {
        var server = Serve((req, res) => res.Send(200, "ok"));
        var request = new Request { QueryTimestamp = true };
        // Ticks read before and after the run enclose the moment of sending, so the stamp can be
        // checked without a fixed clock.
        long before = DateTime.Now.Ticks;
        Run(request.Get(server.Url("/b?alt=media")));
        long after = DateTime.Now.Ticks;
        Assert.True(server.Requests.TryDequeue(out var seen));
        Assert.StartsWith("/b?alt=media&timestamp=", seen!.Target);
        // The stamp is the last parameter, so all that follows the equals sign must parse as a
        // number.
        long ticks = long.Parse(seen.Target.Split("timestamp=")[1]);
        Assert.InRange(ticks, before, after);
    }

    /// <summary>
    /// Takes the place of a real picture decoder: three bytes starting with T become a texture of 2
    /// × 1, so the body Tex decodes and &lt;html&gt; throws.
    /// </summary>
    static Texture2D DecodeTwoByOne(byte[] b) =>
        b.Length == 3 && b[0] == 'T' ? new Texture2D(2, 1) : throw new FormatException("not a test picture");

    [Fact]
    public void A_texture_completes_and_stays_available_after_the_request_is_released()
    {
        // The decoder is a static member shared by all requests. It is put back in the finally
        // block, as a failed assertion would otherwise leave the test's own decoder in place for
        // later tests.
        var saved = DownloadHandlerTexture.Decoder;
        DownloadHandlerTexture.Decoder = DecodeTwoByOne;
        try
        {
            var server = Serve((req, res) => res.Send(200, "Tex"));
            var request = new Request();
            Run(request.GetTexture(server.Url(), nonReadable: true));
            Assert.Equal(RequestState.Complete, request.State);
            Assert.Null(request.request);
            // The inner request is already gone at this point, so the texture and the text have to
            // come from what the result holds itself.
            var t = request.Result!.Texture!;
            Assert.Equal(2, t.width);
            Assert.False(t.isReadable);
            Assert.Equal("Tex", request.Result.Text);
        }
        finally
        {
            DownloadHandlerTexture.Decoder = saved;
        }
    }

    [Fact]
    public void A_200_whose_body_is_not_a_picture_fails()
    {
        var saved = DownloadHandlerTexture.Decoder;
        DownloadHandlerTexture.Decoder = DecodeTwoByOne;
        try
        {
            var server = Serve((req, res) => res.Send(200, "<html>"));
            var request = new Request();
            Run(request.GetTexture(server.Url()));
            Assert.Equal(RequestState.Fail, request.State);
            // The server did answer 200. The failure comes from the exception thrown by the
            // decoder, whose text is expected in Message.
            Assert.Equal(200, request.Result!.Code);
            Assert.Contains("not a picture", request.Result.Message);
        }
        finally
        {
            DownloadHandlerTexture.Decoder = saved;
        }
    }

    [Fact]
    public void Post_sends_the_form_fields_and_the_headers()
    {
        var server = Serve((req, res) => res.Send(200, "thanks"));
        var form = new WebForm();
        form.AddField("ghost", "yok_m_01");
        var request = new Request();
        Run(request.Post(server.Url("/collect"), form, new Dictionary<string, string> { ["X-Token"] = "abc" }));
        Assert.Equal(RequestState.Complete, request.State);
        // The request is read back as the server received it, so the encoding of the form and the
        // header is covered as well as the call.
        Assert.True(server.Requests.TryDequeue(out var seen));
        Assert.Equal("POST", seen!.Method);
        Assert.Equal("yok_m_01", seen.FormFields()["ghost"]);
        Assert.Equal("abc", seen.Header("X-Token"));
    }

    [Fact]
    public void A_header_that_cannot_be_sent_fails_the_post_without_sending_it()
    {
        var server = Serve((req, res) => res.Send(200, "x"));
        var request = new Request();
        var states = Record(request);
        // The line break would split this value into two header lines, so it cannot go out as one
        // header.
        Run(request.Post(server.Url(), new WebForm(), new Dictionary<string, string> { ["X-Bad"] = "a\r\nb: c" }));
        Assert.Equal(RequestState.Fail, request.State);
        // A lone 5, without the 1 and 2 of a started transfer: the header is refused before
        // anything is sent.
        Assert.Equal(new[] { 5 }, states);
        Assert.Equal(0, server.RequestCount);
    }

    [Fact]
    public void TryRequest_failing_twice_then_answering_200_reports_three_runs_then_complete()
    {
        // Calls 1 and 2 are answered with 500 and call 3 with 200. The atomic increment keeps the
        // count right whichever thread runs the handler.
        int calls = 0;
        var server = Serve((req, res) => Interlocked.Increment(ref calls) <= 2
            ? res.Send(500, "busy")
            : res.Send(200, "third"));
        var t = new TryRequest { TryCount = 3 };
        var states = Record(t);
        Run(t.Get(server.Url()));

        // Each attempt reports 1 and 2 afresh and a failed one that will be retried keeps its 5 to
        // itself, which gives 12, 12 and 123.
        Assert.Equal("1212123", Folded(states));
        Assert.Equal(RequestState.Complete, t.State);
        Assert.Equal("third", t.Result!.Text);
        Assert.Equal(3, server.RequestCount);
    }

    [Fact]
    public void TryRequest_that_always_fails_keeps_the_last_failure()
    {
        var server = Serve((req, res) => res.Send(503, "down"));
        var t = new TryRequest { TryCount = 2 };
        var states = Record(t);
        Run(t.Get(server.Url()));
        // Two attempts give 12 twice, and a single 5 follows once no tries are left.
        Assert.Equal("12125", Folded(states));
        Assert.Equal(503, t.Result!.Code);
        Assert.Equal(2, server.RequestCount);
    }

    [Fact]
    public void TryRequest_that_times_out_on_its_last_attempt_ends_in_6_without_a_result()
    {
        // The handler stalls after 10 of 100 bytes at each call, so both attempts run into the
        // half-second time-out.
        var server = Serve(async (req, res) =>
        {
            await res.SendHead(200, 100);
            await res.Write(new byte[10]);
            await res.WaitForClientClose(TimeSpan.FromSeconds(10));
        });
        var t = new TryRequest { TryCount = 2, Timeout = 0.5f };
        var states = Record(t);
        Run(t.Get(server.Url()), 20, 8);
        Assert.Equal(RequestState.Timeout, t.State);
        Assert.EndsWith("6", Folded(states));
        // A plain Request leaves a result with code -1 after a time-out, but here there is none,
        // so callers must go by State and not read Result unchecked.
        Assert.Null(t.Result);
        Assert.Equal(2, server.RequestCount);
    }

    [Fact]
    public void TryRequest_cancelled_is_not_retried()
    {
        var server = Serve(async (req, res) =>
        {
            await res.SendHead(200, 100);
            await res.Write(new byte[10]);
            await res.WaitForClientClose(TimeSpan.FromSeconds(5));
        });
        var t = new TryRequest { TryCount = 3 };
        var states = Record(t);
        var run = runner.StartRoutine(t.Get(server.Url()));
        // Waits until the inner request of the first attempt has made progress, so that the cancel
        // comes in the middle of a transfer.
        Assert.True(StepUntil(() => t.request!.Current > 0));
        t.Cancel();
        Assert.True(StepUntil(() => !run.IsRunning, 2));
        Assert.Equal(RequestState.Cancel, t.State);
        Assert.Equal(4, states[^1]);
        // Two tries were still left, so a second request here would mean that the cancel was taken
        // for a failure.
        Assert.Equal(1, server.RequestCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void TryRequest_without_attempts_ends_at_once_silently(int tryCount)
    {
        var server = Serve((req, res) => res.Send(200, "x"));
        var t = new TryRequest { TryCount = tryCount };
        var states = Record(t);
        var run = runner.StartRoutine(t.Get(server.Url()));
        // No frame is stepped after the start, so the routine has to end within its very first
        // stretch, before it creates a request or reports a state.
        Assert.False(run.IsRunning);
        Assert.Empty(states);
        Assert.Null(t.request);
        Assert.Equal(0, server.RequestCount);
    }

    [Theory]
    [InlineData(9, 4)]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    public void Paging_clamps_its_index(int set, int expected)
    {
        // Five pages have the indexes 0 to 4, so 9 comes down to 4, -3 goes up to 0 and 2 is kept.
        var p = new Paging(5) { Index = set };
        Assert.Equal(expected, p.Index);
    }

    [Fact]
    public void Paging_does_not_move_past_its_ends()
    {
        var p = new Paging(5) { Index = 4 };
        Assert.False(p.IsNext);
        p.Next();
        Assert.Equal(4, p.Index);
        p.Index = 0;
        Assert.False(p.IsPrev);
        p.Prev();
        Assert.Equal(0, p.Index);
        p.Next();
        Assert.Equal(1, p.Index);
        // Without pages the last index would work out as -1; it must still read 0.
        var empty = new Paging(0) { Index = 3 };
        Assert.Equal(0, empty.Index);
    }
}
