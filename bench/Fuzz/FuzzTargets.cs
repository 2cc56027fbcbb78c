/*
 * Builds the fuzz targets that feed damaged input to the game's parsers, its picture download, its
 * automation commands and its analytics store. A target pairs seed inputs with a mutator and a
 * Check, which runs one input through the real code and returns a short label for the outcome or
 * throws. Clear lists the exception types that count as a proper refusal; where it is empty, any
 * exception from Check is a finding. The HTTP and analytics targets also need Setup before the
 * first Check and Teardown after the last, and keep their listener, host and folder in static
 * fields between those calls.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ember;
using Ember.Audio;
using Ember.Imaging;
using Ember.Networking;
using Lumentrack.App.Automation;
using Microsoft.Data.Sqlite;
using Wicket;

namespace Lumentrack.Bench.Fuzz;

/// <summary>Every gate where outside bytes enter the game, as a fuzz target.</summary>
static class FuzzTargets
{
    /// <summary>
    /// Static initialisers run in textual order, so these factory methods run before the static
    /// fields further down get their values. They may only build lambdas that read such fields
    /// later, never read them directly.
    /// </summary>
    public static readonly List<FuzzTarget> All =
    [
        Prefs(), PngTarget(), Wav(), Font(), RemoteConfig(), MovieList(), Http(), Automation(), AnalyticsRows(),
    ];

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    // ---- the preference store ----

    static FuzzTarget Prefs() => new()
    {
        Name = "prefs",
        What = "the preference store file: any bytes keep every entry that reads, and what is kept saves and reads back whole",
        Seeds = () =>
        {
            // The values cover integers, strings and floats, a NaN, and text with non-ASCII
            // letters, a quote, a backslash and a newline, so the escaping and the float handling
            // are exercised before any mutation.
            var values = System.Collections.Immutable.ImmutableDictionary.Create<string, PrefValue>(StringComparer.Ordinal);
            for (int i = 1; i <= 16; i++) values = values.SetItem($"Lumentrack.Utility.CharacterData.Yok_m_{i:00}.State", PrefValue.Of(i % 2));
            values = values.SetItem("Lumentrack.Utility.PlayData+PlayDataConst.Code", PrefValue.Of(2))
                .SetItem("UUID", PrefValue.Of("0f8fad5b-d9cb-469f-a165-70867728950e")).SetItem("volume", PrefValue.Of(0.75f))
                .SetItem("nan", PrefValue.Of(float.NaN)).SetItem("名前", PrefValue.Of("おばけ \"\\\n"));
            var whole = PrefsFile.Serialize(values);
            // The same store plain and with a UTF-8 byte order mark in front, then a store with no
            // entries, then a file of zero bytes.
            return [whole, [0xEF, 0xBB, 0xBF, .. whole], Utf8("{\"format\":\"ember-prefs\",\"version\":1,\"entries\":[]}"), []];
        },
        Mutate = (r, b) => r.Next(3) == 0 ? Mutators.Bytes(r, b) : Mutators.Json(r, b),
        Check = input =>
        {
            // Clear is empty for this target, so Parse has to report damage through its result; an
            // exception from it is a finding.
            var parsed = PrefsFile.Parse(input);
            // What was kept is written whole and reads back as it was.
            var again = PrefsFile.Parse(PrefsFile.Serialize(System.Collections.Immutable.ImmutableDictionary.CreateRange(StringComparer.Ordinal, parsed.Entries)));
            // Comparing the counts first means the loop below need only look up the entries of the
            // first parse: with equal counts and every key found, the second parse cannot hold an
            // extra one.
            if (!again.IsWhole || again.Entries.Count != parsed.Entries.Count)
                throw new InvalidOperationException($"the {parsed.Entries.Count} kept entries did not read back whole ({again.Problem}; {string.Join("; ", again.Bad)})");
            // Floats are compared by their bits because NaN is not equal to itself: the "nan" seed
            // would fail a plain comparison. Bits also tell -0 from 0.
            foreach (var (k, v) in parsed.Entries)
                if (!again.Entries.TryGetValue(k, out var w) || w.Type != v.Type || w.Int != v.Int || w.Str != v.Str
                    || BitConverter.SingleToInt32Bits(w.Float) != BitConverter.SingleToInt32Bits(v.Float))
                    throw new InvalidOperationException($"'{k}' did not read back as it was");
            // A file that is not whole is "salvaged" when the parser reports a problem with the
            // document, and "some-bad" when it reports none.
            return parsed.IsWhole ? "whole" : parsed.Problem != null ? "salvaged" : "some-bad";
        },
        Clear = [],
    };

    // ---- the PNG decoder (face photos, downloaded pictures) ----

    static FuzzTarget PngTarget() => new()
    {
        Name = "png",
        What = "the PNG decoder: a picture or an ImageFormatException, within the face budget",
        Seeds = () =>
        {
            var seeds = new List<byte[]>();
            // A fixed seed gives the same pixels on every run, so a finding can be reached again
            // from the same starting pictures.
            var rng = new Random(5);
            foreach (var (w, h, ch) in new[] { (16, 12, PngChannels.Rgb), (9, 7, PngChannels.Auto), (1, 1, PngChannels.Auto), (33, 5, PngChannels.Rgb) })
            {
                var img = new Image(w, h);
                // Pictures written as RGB get alpha 255, since that format has no place for alpha;
                // the others get random alpha.
                for (int i = 0; i < img.Pixels.Length; i++) img.Pixels[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)(ch == PngChannels.Rgb ? 255 : rng.Next(256)));
                seeds.Add(Png.Encode(img, ch));
            }
            // Four levels up from the build output, as in bench/bin/Release/<framework>, is the
            // folder that holds both bench and tests. A fixture folder that does not exist is
            // skipped, which leaves the four generated seeds.
            var fixtures = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "tests", "Ember.Tests", "Fixtures");
            foreach (var dir in new[] { Path.Combine(fixtures, "Png"), Path.Combine(fixtures, "Fuzz", "png") })
                if (Directory.Exists(dir))
                    foreach (var f in Directory.GetFiles(dir, "*.png").Order()) seeds.Add(File.ReadAllBytes(f));
            return seeds;
        },
        Mutate = Mutators.Png,
        Check = input =>
        {
            // The second argument is the decoder's budget, 4 × 1024 × 768 = 3,145,728. A picture
            // refused with an ImageFormatException is an accepted outcome, as Clear says.
            var img = Png.Decode(input, 4L * 1024 * 768);
            // The label only separates pictures above 1000 pixels from smaller ones: the 16 × 12
            // seed has 192 and gives "False".
            return $"{img.Width * img.Height > 1000}";
        },
        Clear = [typeof(ImageFormatException)],
        MaxAllocatedBytes = 256L << 20,
    };

    // ---- the WAV reader ----

    static FuzzTarget Wav() => new()
    {
        Name = "wav",
        What = "the WAV reader: a sound or an AudioFormatException",
        Seeds = () =>
        {
            var seeds = new List<byte[]>();
            // One file each for 8, 16, 24 and 32 bits, in mono or stereo, with format 1 (PCM), 3
            // (float) and 0xFFFE (extensible), so that mutation starts from different sample
            // paths.
            foreach (var (rate, ch, bits, fmt) in new[] { (44100, 2, 16, 1), (8000, 1, 8, 1), (22050, 1, 24, 1), (48000, 2, 32, 3), (44100, 1, 16, 0xFFFE) })
                seeds.Add(MakeWav(rate, ch, bits, fmt, 50));
            return seeds;
        },
        Mutate = Mutators.Riff,
        Check = input => AudioDecoder.DecodeWav(input).FrameCount > 0 ? "sound" : "empty",
        Clear = [typeof(AudioFormatException)],
        MaxAllocatedBytes = 512L << 20,
    };

    /// <summary>
    /// Writes a valid WAV file of random samples. BinaryWriter stores numbers little-endian, as
    /// RIFF requires, and the u8 literals go out as bare bytes, without the length prefix that
    /// writing a string would add.
    /// </summary>
    static byte[] MakeWav(int rate, int channels, int bits, int format, int frames)
    {
        // Bytes in one frame across all channels: 2 channels of 16 bits give 4, so 50 frames make
        // 200 bytes of data.
        int block = channels * bits / 8;
        var data = new byte[frames * block];
        new Random(rate).NextBytes(data);
        // The extensible header is the plain 16 bytes, a 2-byte extension size and a 22-byte
        // extension: 40 in all.
        int fmtSize = format == 0xFFFE ? 40 : 16;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own 8-byte header: "WAVE" (4), the fmt header (8) and body,
        // the data header (8) and the samples. Stereo 16-bit PCM gives 4 + 8 + 16 + 8 + 200 = 236,
        // in a file of 244 bytes.
        w.Write(4 + 8 + fmtSize + 8 + data.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(fmtSize);
        w.Write((ushort)format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * block);
        w.Write((ushort)block);
        w.Write((ushort)bits);
        if (format == 0xFFFE)
        {
            // The 22 bytes that follow are the valid bits (2), the channel mask (4, left at zero)
            // and the sub-format GUID (16). They must add up to this number, or the data chunk
            // would start in the wrong place.
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0);
            // The PCM sub-format's GUID.
            w.Write(new byte[] { 1, 0, 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71 });
        }
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        return ms.ToArray();
    }

    // ---- the font readers ----

    static FuzzTarget Font() => new()
    {
        Name = "font",
        What = "the font readers (vertical metrics, glyph outlines): answers or an InvalidDataException",
        Seeds = () => [File.ReadAllBytes(Lumentrack.Content.ContentRegistry.FontPath)],
        Mutate = Mutators.Sfnt,
        Check = input =>
        {
            // Two separate readers get the same bytes: the vertical metrics here, then the glyph
            // outlines. An InvalidDataException from the first ends the check before the second is
            // tried.
            var (ascent, descent, _) = Ember.Raylib.RaylibFonts.ReadVerticalMetrics(input);
            var outlines = new Lumentrack.Content.Art.GlyphOutlines(input);
            int found = 0;
            // Japanese and Latin characters together send lookups to distant parts of the
            // character map.
            foreach (var cp in "おばけ列車Aa1")
            {
                int g = outlines.GlyphIndex(cp);
                // Glyph 0 is the font's "missing glyph", so the character counts as not found and
                // its outline is not read.
                if (g == 0) continue;
                found++;
                outlines.Advance(g);
                outlines.Contours(g);
            }
            // One float for each pixel of the 64 × 32 area passed to Fill; the buffer and those
            // two sizes must change together.
            var coverage = new float[64 * 32];
            outlines.Fill("おばけ", 24, 2, 24, coverage, 64, 32);
            // The label tells whether the ascent still lies above the descent and how many of the
            // characters were found.
            return $"{ascent > descent}:{found}";
        },
        Clear = [typeof(InvalidDataException)],
        MaxAllocatedBytes = 512L << 20,
    };

    // ---- the remote configuration and its movie list ----

    static FuzzTarget RemoteConfig() => new()
    {
        Name = "remote",
        What = "the remote configuration document: its values or an InvalidDataException / JsonException",
        Seeds = () =>
        [
            Utf8(new JsonObject
            {
                ["appid"] = "123456789", ["banner_btn_url"] = "https://example.org/b.png", ["contact_page_url"] = "https://example.org/c",
                ["app_movie"] = MovieListJson(), ["license_page_url"] = "https://example.org/l", ["名前"] = "おばけ",
            }.ToJsonString()),
            [0xEF, 0xBB, 0xBF, .. Utf8("{\"appid\":\"1\"}")],
            Utf8("{}"),
        ],
        Mutate = Mutators.Json,
        Check = input => RemoteConfigClient.Parse(input).Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Clear = [typeof(InvalidDataException), typeof(JsonException)],
    };

    /// <summary>
    /// Returns the list as text because the remote configuration carries it as a string inside its
    /// own JSON, so that seed holds JSON escaped within JSON. The movie list target uses the same
    /// text directly as a seed.
    /// </summary>
    static string MovieListJson()
    {
        var list = new JsonArray();
        for (int i = 0; i < 3; i++)
            list.Add(new JsonObject
            {
                ["id"] = $"app-{i}",
                ["movie"] = $"https://example.org/m/{i}.mp4",
                ["image"] = $"https://example.org/t/{i}.png",
                ["banner"] = $"https://example.org/b/{i}.png",
                ["store"] = $"https://example.org/s/{i}",
            });
        return new JsonObject { ["data"] = list }.ToJsonString();
    }

    static FuzzTarget MovieList() => new()
    {
        Name = "movies",
        What = "the showcase's movie list and its addresses: apps (only http/https movies reach ffmpeg), never an exception",
        Seeds = () => [Utf8(MovieListJson()), Utf8("{\"data\":[]}"), Utf8("{\"data\":[{\"id\":\"x\",\"movie\":\"file:///etc/passwd\"}]}")],
        Mutate = Mutators.Json,
        Check = input =>
        {
            // Bytes that are not valid UTF-8 become replacement characters here instead of raising
            // an exception, so the parser below always gets a string.
            string text = Encoding.UTF8.GetString(input);
            var apps = AppMovieContainer.Parse(text);
            int streamable = 0;
            foreach (var a in apps)
            {
                // Only the address test runs, and nothing is launched. The seed with a file:
                // address is there to reach the refusing side.
                if (FfmpegLauncher.IsStreamAddress(a.movie, out _)) streamable++;
                // What the banner page asks for: the address with the media query.
                _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}?alt=media", a.banner);
            }
            return $"{apps.Length > 0}:{streamable > 0}";
        },
        Clear = [],
    };

    // ---- picture and HTTP responses ----

    static TcpListener? httpListener;
    /// <summary>
    /// Written by Check on the fuzzing thread and read by Answer's callers on pool threads, hence
    /// the Volatile calls around it. Replace the whole array and never change its bytes in place,
    /// since a reply may still be sending them.
    /// </summary>
    static byte[] httpAnswer = [];
    static HeadlessHost? httpHost;

    static FuzzTarget Http() => new()
    {
        Name = "http",
        What = "raw HTTP responses to a picture download: every one ends (a texture or an error result) within its bounds",
        Setup = () =>
        {
            // Starts from an empty engine, because the request in Check is driven by this host's
            // frames. The host has to be started before the default services are installed and
            // before Check steps it.
            Engine.Reset(clearRegistries: true);
            Log.Enabled = false;
            httpHost = new HeadlessHost();
            Engine.Start(httpHost);
            EngineServices.InstallDefaults();
            // Port 0 lets the system pick a free port, which Check reads back from the listener.
            // Loopback keeps the server off the network.
            httpListener = new TcpListener(IPAddress.Loopback, 0);
            httpListener.Start();
            // The accept thread captures this local, so it stays with the listener it was started
            // for whatever the static field holds later.
            var listener = httpListener;
            new Thread(() =>
            {
                while (true)
                {
                    TcpClient c;
                    // Teardown stops the listener, which makes the waiting accept throw; that is
                    // how this otherwise endless thread finishes.
                    try { c = listener.AcceptTcpClient(); }
                    catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
                    // Replies run on the pool, so a client that is slow to send its request does
                    // not hold up the next connection.
                    ThreadPool.QueueUserWorkItem(_ => Answer(c, Volatile.Read(ref httpAnswer)));
                }
            })
            { IsBackground = true, Name = "fuzz http" }.Start();
        },
        Teardown = () =>
        {
            httpListener?.Stop();
            Engine.Reset(clearRegistries: true);
        },
        Seeds = () =>
        {
            // The replies cover a known length, chunked transfer, an error status, a redirect to a
            // file: address, and an HTTP/1.0 reply with no length, whose body ends when the
            // connection closes.
            var png = Png.Encode(new Image(8, 6));
            var head = $"HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: {png.Length}\r\nConnection: close\r\n\r\n";
            // A chunk's size is written in hexadecimal, hence the x format; the closing "0" chunk
            // is added in the list below.
            var chunked = $"HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n{png.Length:x}\r\n";
            return
            [
                [.. Utf8(head), .. png],
                [.. Utf8(chunked), .. png, .. Utf8("\r\n0\r\n\r\n")],
                Utf8("HTTP/1.1 404 Not Found\r\nContent-Length: 2\r\nConnection: close\r\n\r\nno"),
                Utf8("HTTP/1.1 302 Found\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"),
                [.. Utf8("HTTP/1.0 200 OK\r\n\r\n"), .. png],
            ];
        },
        Mutate = (r, b) => r.Next(3) == 0 ? Mutators.Lines(r, b) : Mutators.Bytes(r, b),
        Check = input =>
        {
            // The reply must be in place before the request is sent, because the server reads it
            // only once a connection has been accepted.
            Volatile.Write(ref httpAnswer, input);
            var url = $"http://127.0.0.1:{((IPEndPoint)httpListener!.LocalEndpoint).Port}/picture.png";
            using var request = Ember.Networking.WebRequest.GetTexture(url);
            request.timeout = 5;
            var op = request.SendWebRequest();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!op.isDone)
            {
                // A backstop beyond the request's own timeout of 5: if that does not end the
                // request, this turns a hang into a finding after 15 seconds.
                if (clock.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException("the request never ended");
                // The loop steps the engine itself, since no other code here runs the host's
                // frames; the sleep keeps the wait from spinning.
                httpHost!.Step();
                Thread.Sleep(1);
            }
            var texture = DownloadHandlerTexture.GetContent(request);
            // The label joins the result, whether a texture came back and the status code divided
            // by 100, so that 404 falls under 4.
            return $"{request.result}:{texture != null}:{request.responseCode / 100}";
        },
        Clear = [],
    };

    /// <summary>
    /// Sends one canned reply and closes the connection. Network errors are swallowed because a
    /// client that gives up on a broken reply is an ordinary outcome, and an exception escaping a
    /// pool thread would end the process.
    /// </summary>
    static void Answer(TcpClient c, byte[] answer)
    {
        using (c)
        {
            try
            {
                var s = c.GetStream();
                s.ReadTimeout = 5000;
                // The request's head, then the answer as it stands, then the connection closes.
                var buffer = new byte[8192];
                int got = 0;
                // Reads until the blank line that ends the request's head, the client closes, or
                // 8192 bytes are in. A read that waits over 5 seconds throws an IOException, and
                // no reply is sent.
                while (got < buffer.Length)
                {
                    int n = s.Read(buffer, got, buffer.Length - got);
                    if (n <= 0) break;
                    got += n;
                    // Searches all that has arrived, not just the last read, because the four
                    // bytes of the blank line can be split between two reads.
                    if (buffer.AsSpan(0, got).IndexOf("\r\n\r\n"u8) >= 0) break;
                }
                s.Write(answer);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        }
    }

    // ---- automation request lines ----

    static FuzzTarget Automation() => new()
    {
        Name = "automation",
        What = "automation request lines: an HTTP request is spotted, a line is read, typed and resolved or refused with an AutomationException",
        Seeds = () =>
        [
            Utf8("{\"id\": 1, \"cmd\": \"get\", \"type\": \"Lumentrack.Bench.Fuzz.FuzzTargets+Sandbox\", \"member\": \"Position.x\"}"),
            Utf8("{\"id\": 2, \"cmd\": \"set\", \"type\": \"Lumentrack.Bench.Fuzz.FuzzTargets+Sandbox\", \"member\": \"Count\", \"value\": 3}"),
            Utf8("{\"id\": 3, \"cmd\": \"call\", \"type\": \"Lumentrack.Bench.Fuzz.FuzzTargets+Sandbox\", \"member\": \"Add\", \"args\": [1, 2]}"),
            Utf8("{\"id\": 4, \"cmd\": \"set\", \"type\": \"Lumentrack.Bench.Fuzz.FuzzTargets+Sandbox\", \"member\": \"Tint\", \"value\": [1, 0.5, 0]}"),
            Utf8("{\"id\": 5, \"cmd\": \"call\", \"type\": \"System.IO.File\", \"member\": \"WriteAllText\", \"args\": [\"/tmp/x\", \"y\"]}"),
            Utf8("POST / HTTP/1.1\nHost: 127.0.0.1\n\n{\"id\": 6, \"cmd\": \"time\"}"),
        ],
        Mutate = Mutators.Lines,
        Check = input =>
        {
            int answered = 0;
            bool first = true;
            foreach (var raw in Encoding.UTF8.GetString(input).Split('\n'))
            {
                // Splitting on the newline leaves a carriage return on lines that ended in CRLF.
                var line = raw.TrimEnd('\r');
                // Only the first line is tested, even if it is empty. A match ends the check at
                // once, so the JSON after the POST seed's head is never resolved.
                if (first && AutomationServer.IsHttpRequestLine(line)) return "http";
                first = false;
                // As the automation driver reads a line.
                if (!Protocol.TryParseRequest(line, out var o, out _)) continue;
                answered++;
                // A refused command does not stop the loop: the lines after it still run. Other
                // exception types leave Check and count as findings.
                try { Resolve(o!); }
                catch (AutomationException) { }
            }
            // Counts above 3 share one label, so longer inputs do not keep producing new ones.
            return $"lines:{Math.Min(answered, 3)}";
        },
        Clear = [typeof(AutomationException)],
    };

    /// <summary>An object of the game's own kind for the fuzzer to read, write and call.</summary>
    public sealed class Sandbox : Behaviour
    {
        /// <summary>
        /// The members are static, so a path can be resolved with a null instance. Their values
        /// carry over from one input to the next, so a finding may depend on the inputs run before
        /// it.
        /// </summary>
        public static Vector3 Position = Vector3.One;
        public static int Count;
        public static Color Tint = Color.White;
        public static string Name = "sandbox";
        /// <summary>
        /// Starts as null and can lead back to this type, which gives fuzzed paths both a null step
        /// and a chain to follow.
        /// </summary>
        public static Sandbox? Next { get; set; }
        /// <summary>
        /// The default for b lets a call with one argument bind too. With Count at 3, Add(1, 2)
        /// stores and returns 6.
        /// </summary>
        public static int Add(int a, int b = 1) => Count += a + b;
    }

    /// <summary>
    /// Carries out one parsed request through the automation protocol's own get, set and call.
    /// Anything missing or unknown is refused with an AutomationException, and the type check comes
    /// before the switch, so no member of another type is touched.
    /// </summary>
    static void Resolve(JsonObject o)
    {
        // Gives null both for a missing key and for a value that is not a string, so {"type": 5}
        // is refused like a request with no type.
        string? Str(string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        var typeName = Str("type") ?? throw new AutomationException("no type");
        var member = Str("member") ?? throw new AutomationException("no member");
        var type = Protocol.FindType(typeName) ?? throw new AutomationException($"no type named '{typeName}'");
        // The sandbox only: whatever else a fuzzed name finds is not run.
        if (type != typeof(Sandbox)) throw new AutomationException("outside the sandbox");
        switch (Str("cmd"))
        {
            // The value read is also converted to JSON, so that conversion is fuzzed along with
            // the path.
            case "get": Protocol.ToJson(Protocol.GetPath(null, type, member)); break;
            // A JSON node can have only one parent; the clone has none, so it can be placed in
            // another tree while the original stays in the request.
            case "set": Protocol.SetPath(null, type, member, o["value"]?.DeepClone()); break;
            // Arguments that are missing or not an array become an empty list, so the call is
            // still tried.
            case "call": Protocol.CallPath(null, type, member, o["args"] as JsonArray ?? []); break;
            default: throw new AutomationException("unknown command");
        }
    }

    // ---- analytics rows ----

    static string? analyticsDir;

    static FuzzTarget AnalyticsRows() => new()
    {
        Name = "analytics",
        What = "rows of the analytics database written by anyone: each is read or quarantined, never an exception",
        Setup = () =>
        {
            analyticsDir = Directory.CreateTempSubdirectory("lt-fuzz-analytics-").FullName;
            // Without pooling the connection lets go of the file when disposed, so the store can
            // open it and Teardown can delete the folder.
            using var db = new SqliteConnection($"Data Source={Path.Combine(analyticsDir, "analytics.db")};Pooling=False");
            db.Open();
            using var cmd = db.CreateCommand();
            // A table made by another tool: the columns without their constraints, so any value fits.
            cmd.CommandText = "CREATE TABLE events (id INTEGER PRIMARY KEY AUTOINCREMENT, time, kind, name, parameters, sent INTEGER NOT NULL DEFAULT 0)";
            cmd.ExecuteNonQuery();
            Log.Enabled = false;
        },
        Teardown = () =>
        {
            // Pooled connections can keep the database file open, which would make deleting the
            // folder fail on Windows.
            SqliteConnection.ClearAllPools();
            if (analyticsDir != null) Directory.Delete(analyticsDir, true);
        },
        Seeds = () =>
        [
            Utf8("[\"2027-01-03T12:00:00.000Z\", \"event\", \"select_content\", \"{\\\"content_type\\\":\\\"station\\\",\\\"item_id\\\":\\\"yok_m_01\\\"}\"]"),
            Utf8("[\"2027-01-03T12:00:00.000Z\", \"screen\", \"home\", \"{\\\"screen_name\\\":\\\"home\\\",\\\"screen_class\\\":\\\"MainView\\\"}\"]"),
            Utf8("[12, null, [1], \"{}\"]"),
        ],
        Mutate = Mutators.Json,
        Check = input =>
        {
            JsonArray? row;
            // Input that is not JSON, or is JSON but not an array, leaves row null. It is still
            // stored: SqlValue then fills the columns from null nodes.
            try { row = JsonNode.Parse(input) as JsonArray; }
            catch (JsonException) { row = null; }
            var path = Path.Combine(analyticsDir!, "analytics.db");
            using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                db.Open();
                using var cmd = db.CreateCommand();
                // Deleting first leaves the table with just this input's row, so the count in the
                // label speaks for this input alone.
                cmd.CommandText = "DELETE FROM events; INSERT INTO events (time, kind, name, parameters) VALUES ($t, $k, $n, $p)";
                string[] names = ["$t", "$k", "$n", "$p"];
                // Array elements map to columns by position; missing ones count as null and extra
                // ones are ignored. The seed [12, null, [1], "{}"] stores the number 12, NULL, the
                // bytes of "[1]" and the text "{}".
                for (int i = 0; i < 4; i++) cmd.Parameters.AddWithValue(names[i], SqlValue(row != null && i < row.Count ? row[i] : null, input, i));
                cmd.ExecuteNonQuery();
                cmd.Parameters.Clear();
                // Clears rows quarantined for earlier inputs. Setup does not create this table, so
                // the error for a missing table is swallowed.
                cmd.CommandText = "DELETE FROM events_quarantine";
                try { cmd.ExecuteNonQuery(); }
                catch (SqliteException) { }
            }
            // The writing connection was closed at the end of the block above, so the store opens
            // the file alone, as it would find one left by another program.
            using var store = AnalyticsStore.Open(path, new AnalyticsOptions());
            var read = store.ReadAll();
            return $"read:{read.Count}";
        },
        Clear = [],
    };

    /// <summary>A JSON value as SQLite takes it: text, a number, null, or bytes for anything else.</summary>
    static object SqlValue(JsonNode? node, byte[] input, int column)
    {
        try
        {
            // Reading a string out of a parsed node can throw, since its bytes are decoded only
            // when asked for; the call sits inside the try for that reason.
            return SqlValueOf(node, input, column);
        }
        catch (InvalidOperationException)
        {
            // Text JSON cannot hand over (bytes that are not UTF-8): stored as the bytes themselves.
            return input;
        }
    }

    /// <summary>
    /// The order of the cases matters: a whole number such as 12 is taken as a long before double
    /// is tried, while 0.5 falls through to double. Booleans become 1 or 0, and arrays and objects
    /// become the bytes of their JSON. A null in column 3, the parameters, stores the whole raw
    /// input instead, so arbitrary bytes reach that column even when the input is not JSON; empty
    /// input stores NULL.
    /// </summary>
    static object SqlValueOf(JsonNode? node, byte[] input, int column) => node switch
    {
        null => column == 3 && input.Length > 0 ? input : DBNull.Value,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v when v.TryGetValue<long>(out var l) => l,
        JsonValue v when v.TryGetValue<double>(out var d) => d,
        JsonValue v when v.TryGetValue<bool>(out var b) => b ? 1 : 0,
        _ => Encoding.UTF8.GetBytes(node.ToJsonString()),
    };
}
