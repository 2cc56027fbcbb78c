/*
 * Runs WebRequest against an in-process TestHttpServer whose answers each test scripts, and checks
 * results, progress, errors and clean-up. The transfer runs on a worker, while the state that game
 * code sees is normally published at a frame start, so tests drive frames with StepUntil or Finish
 * instead of just waiting. Serve and Own register servers and requests in one list that Dispose
 * releases after the test. The picture and audio decoders are static, so a test that swaps one
 * restores it in a finally block.
 */
using System.Collections;
using System.Text;
using Ember.Networking;
using TestSupport;

namespace Ember.Tests.Networking;

public class WebRequestTests : EngineTest
{
    /// <summary>
    /// Released in the order added. Tests usually call Serve before Own, so the server goes first
    /// and its requests after it.
    /// </summary>
    readonly List<IDisposable> owned = new();

    TestHttpServer Serve(Func<TestRequest, TestResponse, Task> handler)
    {
        var s = new TestHttpServer(handler);
        owned.Add(s);
        return s;
    }

    WebRequest Own(WebRequest r)
    {
        owned.Add(r);
        return r;
    }

    /// <summary>Steps frames, giving the worker real time, until the condition holds.</summary>
    bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        // The limit is wall-clock time, not a number of frames, because the worker and the server
        // run in real time.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            // Checked before stepping, so a condition that already holds costs no extra frame.
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(2);
        }
        // The last step may have made the condition true just as the time ran out, so it is
        // checked once more.
        return condition();
    }

    WebRequest Finish(WebRequest r, double seconds = 10)
    {
        // Sends the request itself, so the caller must set timeout and headers first and must not
        // have sent it already. Only the end is asserted, not success; the caller checks the
        // result.
        var op = r.SendWebRequest();
        Assert.True(StepUntil(() => op.isDone, seconds), $"{r} did not finish");
        return r;
    }

    public override void Dispose()
    {
        // Servers and requests are released before the base class cleans up.
        foreach (var d in owned) d.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_body_arrives_in_parts_with_growing_progress_and_is_published_only_at_a_frame_start()
    {
        var body = new byte[4000];
        // Repeating a to z gives a body that is valid ASCII and differs from place to place, so
        // lost or swapped parts would show in the comparisons.
        for (int i = 0; i < body.Length; i++) body[i] = (byte)('a' + i % 26);
        // Holds back the last 3000 bytes until the test has looked at the half-way state. The
        // server waits with its stopping token, so a test that fails early does not leave the
        // handler waiting.
        var go = new SemaphoreSlim(0);
        var finished = new TaskCompletionSource();
        var server = Serve(async (req, res) =>
        {
            await res.SendHead(200, body.Length, "text/plain", [new("X-Answer", "42")]);
            await res.Write(body[..1000]);
            await go.WaitAsync(res.Stopping);
            await res.Write(body[1000..]);
            finished.SetResult();
        });
        var r = Own(WebRequest.Get(server.Url("/parts")));
        var op = r.SendWebRequest();

        // 1000 of the 4000 announced bytes have arrived, hence the progress of 0.25 below.
        Assert.True(StepUntil(() => r.downloadedBytes == 1000));
        Assert.Equal(0.25f, r.downloadProgress, 3);
        Assert.Equal(0.25f, op.progress, 3);
        Assert.False(r.isDone);
        Assert.Equal(WebRequestResult.InProgress, r.result);
        Assert.Equal(200, r.responseCode);
        // The server sent X-Answer; header names are found regardless of case.
        Assert.Equal("42", r.GetResponseHeader("x-answer"));
        // The partial body is not handed out: data stays null until the request is done, though
        // the byte count already moves.
        Assert.Null(r.downloadHandler!.data);

        go.Release();
        Assert.True(TestWait.Done(finished.Task));
        // Waits without calling Host.Step, so the worker can finish while no frame starts. Using
        // StepUntil here would publish the result and defeat the checks that follow.
        Assert.True(SpinWait.SpinUntil(() => r.WorkerFinished, TimeSpan.FromSeconds(10)), "the worker did not finish");
        // The worker is through, but nothing changes for game code until the next frame starts.
        Assert.False(r.isDone);
        // The worker has all 4000 bytes by now, yet the published count is still the one from the
        // last frame.
        Assert.Equal(1000ul, r.downloadedBytes);
        Host.Step();
        Assert.True(StepUntil(() => r.isDone, 5));
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Null(r.error);
        Assert.Equal(1f, r.downloadProgress);
        Assert.Equal(body, r.downloadHandler.data);
        Assert.Equal(Encoding.ASCII.GetString(body), r.downloadHandler.text);
    }

    [Fact]
    public void Without_a_length_progress_still_moves_with_every_chunk_and_reaches_one_at_the_end()
    {
        var go = new SemaphoreSlim(0);
        var server = Serve(async (req, res) =>
        {
            // A null length announces no total, so there is no exact fraction to expect and the
            // test only demands a value strictly between 0 and 1.
            await res.SendHead(200, null, "application/octet-stream");
            await res.Write(new byte[5000]);
            await go.WaitAsync(res.Stopping);
            await res.Write(new byte[5000]);
        });
        var r = Own(WebRequest.Get(server.Url()));
        r.SendWebRequest();
        Assert.True(StepUntil(() => r.downloadedBytes == 5000));
        float first = r.downloadProgress;
        Assert.InRange(first, 0.001f, 0.999f);
        go.Release();
        Assert.True(StepUntil(() => r.isDone));
        Assert.Equal(1f, r.downloadProgress);
        Assert.Equal(10000, r.downloadHandler!.data!.Length);
    }

    [Theory]
    [InlineData(204)]
    [InlineData(304)]
    public void Answers_without_a_body_succeed_with_their_code(int status)
    {
        var server = Serve((req, res) => res.Send(status, Array.Empty<byte>()));
        var r = Own(Finish(WebRequest.Get(server.Url())));
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal(status, r.responseCode);
        // A finished answer without a body gives an empty array, not null; null is what the
        // timeout and abort tests see.
        Assert.Empty(r.downloadHandler!.data!);
        Assert.Equal("", r.downloadHandler.text);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void An_error_status_is_a_protocol_error_and_keeps_the_body(int status, string errorText)
    {
        var server = Serve((req, res) => res.Send(status, "nothing here"));
        var r = Own(Finish(WebRequest.Get(server.Url("/missing"))));
        // ProtocolError means the server did answer, so status and body stay readable.
        // ConnectionError is used when the transfer itself broke off.
        Assert.Equal(WebRequestResult.ProtocolError, r.result);
        Assert.Equal(status, r.responseCode);
        Assert.Equal(errorText, r.error);
        Assert.Equal("nothing here", r.downloadHandler!.text);
    }

    [Fact]
    public void A_stall_longer_than_the_timeout_ends_as_a_connection_error()
    {
        var server = Serve(async (req, res) =>
        {
            await res.SendHead(200, 1000);
            await res.Write(new byte[400]);
            await res.Stall();
        });
        var r = Own(WebRequest.Get(server.Url()));
        // In seconds. The server goes silent after 400 of 1000 bytes, so the request should end
        // after about one second; the range below allows for timer slack and slow machines.
        r.timeout = 1;
        var started = DateTime.UtcNow;
        Finish(r, 10);
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.9, 5);
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Equal("Request timeout", r.error);
        // The head arrived before the stall, so its code is kept, while the 400 bytes received are
        // not handed out.
        Assert.Equal(200, r.responseCode);
        Assert.Null(r.downloadHandler!.data);
    }

    // An endless body, with and without a length: the picture download stops at its bound instead of filling memory.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_endless_picture_download_ends_at_its_size_bound(bool announced)
    {
        long sent = 0;
        var server = Serve(async (req, res) =>
        {
            // 1L << 40 announces 1,099,511,627,776 bytes, which can be judged from the head alone.
            // With null, only counting the bytes as they come can stop the download.
            await res.SendHead(200, announced ? 1L << 40 : null, "image/png");
            var chunk = new byte[64 * 1024];
            // The client hanging up is the expected end of this loop; a write may then fail with
            // an IOException, which is swallowed here.
            try
            {
                while (!res.Stopping.IsCancellationRequested)
                {
                    await res.Write(chunk);
                    Interlocked.Add(ref sent, chunk.Length);
                }
            }
            catch (IOException) { }
        });
        var r = Own(WebRequest.GetTexture(server.Url()));
        // GetTexture sets a timeout of its own, without the caller asking for one.
        Assert.Equal(WebRequest.PictureTimeoutSeconds, r.timeout);
        // Allows 60 seconds, since a good deal of data may flow before the bound is reached.
        Finish(r, 60);
        Assert.Equal(WebRequestResult.DataProcessingError, r.result);
        Assert.Contains("larger than", r.error);
        Assert.Null(DownloadHandlerTexture.GetContent(r));
        Assert.True(r.downloadedBytes <= (ulong)DownloadHandlerTexture.DefaultMaxPictureBytes, $"{r.downloadedBytes} bytes kept");
    }

    [Fact]
    public void A_picture_claiming_more_pixels_than_the_bound_is_not_decoded()
    {
        // A header for 65536 × 65536 with nothing behind it.
        var png = Convert.FromHexString("89504e470d0a1a0a0000000d49484452000100000001000008060000005a3b5a4a");
        // 65536 × 65536 is 2^32, which wraps to 0 in 32-bit arithmetic, so a product taken in an
        // int would pass under the bound.
        var server = Serve((req, res) => res.Send(200, png, "image/png"));
        var r = Own(WebRequest.GetTexture(server.Url()));
        Finish(r);
        Assert.Equal(WebRequestResult.DataProcessingError, r.result);
        // The message must speak of pixels, which tells the size check apart from a decoder
        // failing on the cut-off data.
        Assert.Contains("pixels", r.error);
    }

    [Fact]
    public void Abort_mid_download_ends_at_once_and_hangs_up_on_the_server()
    {
        // Set by the server's handler, so the test learns from the other end whether the
        // connection was really closed.
        var hungUp = new TaskCompletionSource<bool>();
        var server = Serve(async (req, res) =>
        {
            await res.SendHead(200, 100_000);
            await res.Write(new byte[10_000]);
            hungUp.SetResult(await res.WaitForClientClose(TimeSpan.FromSeconds(5)));
        });
        var r = Own(WebRequest.Get(server.Url()));
        var op = r.SendWebRequest();
        int completions = 0;
        op.completed += _ => completions++;
        Assert.True(StepUntil(() => r.downloadedBytes > 0));

        // No frame is stepped between this call and the checks below: Abort publishes the end and
        // raises completed before it returns.
        r.Abort();
        Assert.True(r.isDone);
        Assert.True(op.isDone);
        Assert.Equal(1, completions);
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Equal("Request aborted", r.error);
        Assert.Null(r.downloadHandler!.data);
        // Waits 6 seconds, longer than the server's own 5, so that a missed hang-up is reported by
        // the server as false.
        Assert.True(TestWait.Value(hungUp.Task, 6), "the server did not see the client hang up");
        // The worker may still be winding down; later frames must neither raise completed again
        // nor replace the error.
        Host.Step(3);
        Assert.Equal(1, completions);
        Assert.Equal("Request aborted", r.error);
    }

    [Fact]
    public void A_form_post_sends_its_fields_urlencoded_with_the_request_headers()
    {
        var server = Serve((req, res) => res.Send(200, "ok"));
        var form = new WebForm();
        // An unescaped & would start a new field, as the = in the kana value below could be
        // misread, so both test the encoding.
        form.AddField("name", "ghost & train");
        form.AddField("count", 20);
        form.AddField("kana", "おばけ=1");
        var r = Own(WebRequest.Post(server.Url("/form"), form));
        r.SetRequestHeader("X-App", "lumentrack");
        Finish(r);

        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.True(server.Requests.TryDequeue(out var seen));
        Assert.Equal("POST", seen!.Method);
        Assert.Equal("/form", seen.Path);
        Assert.Equal("application/x-www-form-urlencoded", seen.Header("Content-Type"));
        Assert.Equal("lumentrack", seen.Header("X-App"));
        // FormFields decodes the body again, so this compares the values after a full round trip.
        // The number 20 arrives as text.
        Assert.Equal(new Dictionary<string, string> { ["name"] = "ghost & train", ["count"] = "20", ["kana"] = "おばけ=1" }, seen.FormFields());
        Assert.Equal(1f, r.uploadProgress);
        // Counts the bytes of the encoded body, not the characters of the fields.
        Assert.Equal((ulong)seen.Body.Length, r.uploadedBytes);
    }

    [Fact]
    public void A_form_with_a_file_part_goes_as_multipart()
    {
        var server = Serve((req, res) => res.Send(200, "ok"));
        var form = new WebForm();
        form.AddField("title", "face");
        // Adding binary data is what turns the form from urlencoded into multipart. The four bytes
        // are 0x89 followed by the letters PNG.
        form.AddBinaryData("photo", [0x89, 0x50, 0x4E, 0x47], "face.png", "image/png");
        Finish(Own(WebRequest.Post(server.Url(), form)));

        Assert.True(server.Requests.TryDequeue(out var seen));
        var type = seen!.Header("Content-Type")!;
        Assert.StartsWith("multipart/form-data; boundary=", type);
        // The boundary is chosen by the sender, so it is read from the header; quotes around it
        // are allowed and trimmed.
        string boundary = type.Split("boundary=")[1].Trim('"');
        // Latin-1 maps each byte to the character of the same number, so the 0x89 byte can be
        // matched as \x89 in a string.
        var text = Encoding.Latin1.GetString(seen.Body);
        Assert.Contains($"--{boundary}\r\nContent-Disposition: form-data; name=\"title\"", text);
        Assert.Contains("\r\n\r\nface\r\n", text);
        Assert.Contains("name=\"photo\"; filename=\"face.png\"\r\nContent-Type: image/png\r\n\r\n\x89PNG\r\n", text);
        // The two extra hyphens after the boundary mark the end of the last part.
        Assert.EndsWith($"--{boundary}--\r\n", text);
    }

    [Fact]
    public void A_raw_body_goes_with_its_content_type()
    {
        // The server sends the body back in upper case, so {"a":1} returning as {"A":1} shows that
        // it arrived and that the reply is not just what was sent.
        var server = Serve((req, res) => res.Send(200, req.BodyText.ToUpperInvariant()));
        var r = Own(Finish(WebRequest.Post(server.Url(), "{\"a\":1}", "application/json")));
        Assert.True(server.Requests.TryDequeue(out var seen));
        Assert.Equal("application/json", seen!.Header("Content-Type"));
        Assert.Equal("{\"A\":1}", r.downloadHandler!.text);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error_that_says_so()
    {
        var r = Own(Finish(WebRequest.Get($"http://127.0.0.1:{TestHttpServer.ClosedPort()}/")));
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        // No answer ever came, so there is no status and the code stays 0.
        Assert.Equal(0, r.responseCode);
        Assert.Contains("Cannot connect to destination host 127.0.0.1:", r.error);
        Assert.Contains("connection refused", r.error);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void Only_http_and_https_addresses_are_served(string url)
    {
        var r = Own(WebRequest.Get(url));
        // A bad address does not throw here. Like other failures it is published at the next frame
        // start, so callers need only one way of handling errors.
        r.SendWebRequest();
        Assert.False(r.isDone);
        Host.Step();
        Assert.True(r.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Matches("^(Unsupported|Malformed) address", r.error);
    }

    [Fact]
    public void Redirects_are_followed()
    {
        // Location holds only a path, so it has to be resolved against the address first asked
        // for.
        var server = Serve((req, res) => req.Path == "/old"
            ? res.Send(302, Array.Empty<byte>(), null, [new("Location", "/new")])
            : res.Send(200, "moved here"));
        var r = Own(Finish(WebRequest.Get(server.Url("/old"))));
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal("moved here", r.downloadHandler!.text);
        // One request for /old and one for /new.
        Assert.Equal(2, server.RequestCount);
    }

    [Fact]
    public void A_head_request_has_headers_and_no_body()
    {
        // Announces 12345 bytes but sends none, as is right for HEAD; a client that waited for
        // them would never finish.
        var server = Serve((req, res) => res.SendHead(200, 12345, "image/png"));
        var r = Own(Finish(WebRequest.Head(server.Url())));
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal("12345", r.GetResponseHeader("Content-Length"));
        Assert.Equal(0ul, r.downloadedBytes);
    }

    [Theory]
    [InlineData("X-Evil", "a\r\nInjected: yes")]
    [InlineData("Bad Name", "x")]
    [InlineData("Content-Length", "10")]
    public void Unsafe_request_headers_are_refused(string name, string value)
    {
        var r = Own(WebRequest.Get("http://127.0.0.1/"));
        // The check happens when the header is set, so nothing is sent and no server is needed. A
        // line break would begin a second header line, a name cannot contain a space, and
        // Content-Length is not the caller's to set.
        Assert.Throws<ArgumentException>(() => r.SetRequestHeader(name, value));
    }

    [Fact]
    public void A_sent_request_cannot_be_changed_or_sent_again()
    {
        var server = Serve((req, res) => res.Send(200, "x"));
        var r = Own(WebRequest.Get(server.Url()));
        r.SendWebRequest();
        // No frame has been stepped yet: the request is locked from the moment it is sent, not
        // from when it is done.
        Assert.Throws<InvalidOperationException>(() => r.url = "http://127.0.0.1/other");
        Assert.Throws<InvalidOperationException>(() => r.SetRequestHeader("X-A", "b"));
        Assert.Throws<InvalidOperationException>(() => r.SendWebRequest());
    }

    sealed class Waiter : Behaviour
    {
        public readonly List<string> log = new();

        public IEnumerator Fetch(string url)
        {
            // The routine owns this request, and using disposes it when the routine ends, so the
            // text is read before that.
            using var r = WebRequest.Get(url);
            yield return r.SendWebRequest();
            log.Add($"{Time.frameCount}:{r.result}:{r.downloadHandler!.text}");
        }
    }

    [Fact]
    public void A_routine_yielding_the_operation_resumes_in_the_frame_the_request_is_published()
    {
        var server = Serve((req, res) => res.Send(200, "hello"));
        var w = new GameObject("w").AddComponent<Waiter>();
        int completedFrame = -1;
        int mainThread = Environment.CurrentManagedThreadId, callbackThread = -1;
        // Two requests run side by side: this one for the completed callback, and another made
        // inside the routine.
        var r = Own(WebRequest.Get(server.Url()));
        // Subscribing after sending is early enough, because the end is not published before a
        // later frame.
        r.SendWebRequest().completed += _ => { completedFrame = Time.frameCount; callbackThread = Environment.CurrentManagedThreadId; };
        w.StartRoutine(w.Fetch(server.Url()));
        Assert.True(StepUntil(() => w.log.Count == 1 && r.isDone));
        Assert.EndsWith(":Success:hello", w.log[0]);
        // The callback runs on the thread that steps the frames, not on the worker, so game code
        // may touch engine objects in it.
        Assert.Equal(mainThread, callbackThread);
        Assert.True(completedFrame > 0);
    }

    [Fact]
    public void Dispose_mid_transfer_aborts_and_releases_the_handler()
    {
        var hungUp = new TaskCompletionSource<bool>();
        var server = Serve(async (req, res) =>
        {
            await res.SendHead(200, 1000);
            await res.Write(new byte[10]);
            hungUp.SetResult(await res.WaitForClientClose(TimeSpan.FromSeconds(5)));
        });
        // Not passed to Own, because disposing it is the very thing under test.
        var r = WebRequest.Get(server.Url());
        // Fetched first so that its state can be checked after the request has been disposed.
        var handler = r.downloadHandler!;
        r.SendWebRequest();
        Assert.True(StepUntil(() => r.downloadedBytes > 0));
        r.Dispose();
        Assert.True(r.isDone);
        Assert.True(handler.IsDisposed);
        Assert.True(TestWait.Value(hungUp.Task, 6));
        Host.Step(2);
        // After the steps, the request system must no longer be holding the disposed request.
        Assert.Equal(0, WebRequestSystem.ActiveCount);
    }

    // A stand-in picture format for the decoder hook: width, height, then RGBA bytes.
    static Texture2D DecodeRaw(byte[] b)
    {
        // The length must match exactly: a 2 × 1 picture needs 2 + 2 × 1 × 4 = 10 bytes. Anything
        // else throws, which the request reports as a data processing error.
        if (b.Length < 2 || b.Length != 2 + b[0] * b[1] * 4) throw new FormatException("bad raw picture");
        var t = new Texture2D(b[0], b[1]);
        // Pixels are stored row by row: with a width of 2, pixel 3 goes to x = 1, y = 1, and its
        // colour starts at byte 14.
        for (int i = 0; i < b[0] * b[1]; i++)
            t.SetPixel(i % b[0], i / b[0], new Color32(b[2 + i * 4], b[3 + i * 4], b[4 + i * 4], b[5 + i * 4]).ToColor());
        return t;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_texture_download_is_decoded_by_the_installed_decoder(bool nonReadable)
    {
        var saved = DownloadHandlerTexture.Decoder;
        DownloadHandlerTexture.Decoder = DecodeRaw;
        try
        {
            // Width 2, height 1, then an opaque red pixel and an opaque blue one.
            var server = Serve((req, res) => res.Send(200, new byte[] { 2, 1, 255, 0, 0, 255, 0, 0, 255, 255 }, "image/x-raw"));
            var r = Own(Finish(WebRequest.GetTexture(server.Url(), nonReadable)));
            Assert.Equal(WebRequestResult.Success, r.result);
            var t = DownloadHandlerTexture.GetContent(r)!;
            Assert.Equal((2, 1), (t.width, t.height));
            Assert.Equal(!nonReadable, t.isReadable);
            // Pixels are read only when the texture is readable; x = 1 is the second pixel, the
            // blue one.
            if (!nonReadable) Assert.Equal(new Color32(0, 0, 255, 255), t.GetPixel(1, 0).ToColor32());
        }
        finally
        {
            DownloadHandlerTexture.Decoder = saved;
        }
    }

    [Fact]
    public void A_body_that_is_not_a_picture_is_a_data_processing_error()
    {
        var saved = DownloadHandlerTexture.Decoder;
        DownloadHandlerTexture.Decoder = DecodeRaw;
        try
        {
            // Read as a raw picture, "<h" claims 60 × 104 pixels, or 24,962 bytes, but the body
            // has 26, so DecodeRaw throws.
            var server = Serve((req, res) => res.Send(200, "<html>not a picture</html>", "text/html"));
            var r = Own(Finish(WebRequest.GetTexture(server.Url())));
            Assert.Equal(WebRequestResult.DataProcessingError, r.result);
            Assert.Equal(200, r.responseCode);
            // DecodeRaw's own message is "bad raw picture", so the wording looked for here does
            // not come from the decoder.
            Assert.Contains("not a picture", r.error);
            Assert.Null(DownloadHandlerTexture.GetContent(r));
        }
        finally
        {
            DownloadHandlerTexture.Decoder = saved;
        }
    }

    [Fact]
    public void A_failed_texture_download_keeps_the_error_body_and_does_not_decode_it()
    {
        int decoded = 0;
        var saved = DownloadHandlerTexture.Decoder;
        // Counts its calls, so the test can show that an error page never reaches the decoder.
        DownloadHandlerTexture.Decoder = b => { decoded++; return DecodeRaw(b); };
        try
        {
            var server = Serve((req, res) => res.Send(404, "gone"));
            var r = Own(Finish(WebRequest.GetTexture(server.Url())));
            Assert.Equal(WebRequestResult.ProtocolError, r.result);
            Assert.Equal("gone", r.downloadHandler!.text);
            Assert.Equal(0, decoded);
        }
        finally
        {
            DownloadHandlerTexture.Decoder = saved;
        }
    }

    [Fact]
    public void An_audio_download_goes_through_the_audio_decoder_with_its_type()
    {
        var saved = DownloadHandlerAudioClip.Decoder;
        // Starts with a value other than the expected one, so the check below passes only if the
        // decoder was given the requested type.
        AudioType seenType = AudioType.UNKNOWN;
        // The decoder's result comes back through GetContent, so a text naming the byte count
        // shows that the whole body was passed.
        DownloadHandlerAudioClip.Decoder = (b, t) => { seenType = t; return $"clip of {b.Length} bytes"; };
        try
        {
            var server = Serve((req, res) => res.Send(200, new byte[64], "audio/ogg"));
            var r = Own(Finish(WebRequest.GetAudioClip(server.Url(), AudioType.OGGVORBIS)));
            Assert.Equal(WebRequestResult.Success, r.result);
            Assert.Equal(AudioType.OGGVORBIS, seenType);
            Assert.Equal("clip of 64 bytes", DownloadHandlerAudioClip.GetContent(r));
        }
        finally
        {
            DownloadHandlerAudioClip.Decoder = saved;
        }
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(404, false)]
    public void A_file_download_lands_at_its_path_only_when_it_succeeds(int status, bool lands)
    {
        var dir = Directory.CreateTempSubdirectory("ember-dl-");
        try
        {
            // The folder "sub" does not exist yet, so the download has to create it.
            string path = Path.Combine(dir.FullName, "sub", "banner.bin");
            var server = Serve((req, res) => res.Send(status, "payload"));
            var r = Own(new WebRequest(server.Url()) { downloadHandler = new DownloadHandlerFile(path) });
            Finish(r);
            Assert.Equal(lands, File.Exists(path));
            if (lands) Assert.Equal("payload", File.ReadAllText(path));
            // Holds for both statuses: the .part file is gone whether the download landed or
            // failed.
            Assert.False(File.Exists(path + ".part"));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void An_aborted_file_download_leaves_nothing_behind()
    {
        var dir = Directory.CreateTempSubdirectory("ember-dl-");
        try
        {
            string path = Path.Combine(dir.FullName, "big.bin");
            // An earlier file at the target must survive an aborted download, so the new data may
            // not be written straight over it.
            File.WriteAllText(path, "old");
            var server = Serve(async (req, res) =>
            {
                await res.SendHead(200, 100_000);
                await res.Write(new byte[1000]);
                await res.WaitForClientClose(TimeSpan.FromSeconds(5));
            });
            var r = Own(new WebRequest(server.Url()) { downloadHandler = new DownloadHandlerFile(path) });
            r.SendWebRequest();
            Assert.True(StepUntil(() => r.downloadedBytes > 0));
            r.Abort();
            // The .part file may disappear a little after Abort returns, so this polls for up to
            // 5000 milliseconds.
            Assert.True(SpinWait.SpinUntil(() => !File.Exists(path + ".part"), 5000));
            Assert.Equal("old", File.ReadAllText(path));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
