/*
 * Runs the automation server and its driver inside the test process and talks to them over
 * loopback TCP, one JSON line out and one JSON line back. The constructor starts the server, hands
 * the engine to a background thread that builds a scene with one Counter on an object named root,
 * and connects the client once that scene exists. The request tests then go through Send and check
 * ok, result or error, with Counter's public members as targets for get, set and call. Because the
 * engine is static state, the constructor and Dispose both reset it, and Dispose ends the thread
 * first.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Ember;
using Lumentrack.App.Automation;

namespace Lumentrack.EndToEnd;

/// <summary>The server and driver in-process on the headless host, through a real socket.</summary>
public sealed class AutomationProtocolTests : IDisposable
{
    readonly AutomationServer server;
    readonly Thread mainThread;
    /// <summary>
    /// Cancelled in Dispose to end RunHeadless, and with it the engine thread.
    /// </summary>
    readonly CancellationTokenSource stop = new();
    readonly TcpClient client;
    /// <summary>
    /// One reader serves the whole connection: a StreamReader reads ahead, so a second one on the
    /// same stream could miss buffered bytes.
    /// </summary>
    readonly StreamReader reader;
    readonly Stream stream;

    /// <summary>
    /// Requests name this nested class by its reflection name, with a plus sign before Counter, so
    /// renaming or moving it breaks the strings in the tests.
    /// </summary>
    public sealed class Counter : Behaviour
    {
        /// <summary>
        /// Set on the engine thread before the first request; it lets a request that gives only a
        /// type reach the live component through a dotted path.
        /// </summary>
        public static Counter? Last { get; set; }
        /// <summary>
        /// No test assigns it, so the path Never.Add must stop at a null.
        /// </summary>
        public static Counter? Never { get; set; }
        /// <summary>
        /// Raised both by Add and by a mouse press seen in Update, so one number shows whether
        /// calls and taps arrived.
        /// </summary>
        public int Taps;
        public System.Numerics.Vector3 Offset;
        public Color Tint = Color.White;
        public Counter? Next;
        /// <summary>
        /// Returns the new total, not the sum of its arguments; leaving out b adds 1, which shows
        /// whether the server fills in default arguments.
        /// </summary>
        public int Add(int a, int b = 1) => Taps += a + b;
        public void Fail() => throw new InvalidOperationException("on purpose");
        protected override void Update() { if (Input.GetMouseButtonDown(0)) Taps++; }
    }

    public AutomationProtocolTests()
    {
        // Clears what an earlier test left in the engine's statics before anything here registers
        // with them.
        Engine.Reset(clearRegistries: true);
        Log.Sink = (_, _) => { };
        // Port 0 lets the system pick a free port; the real one is read from server.Port after
        // Start.
        server = new AutomationServer(IPAddress.Loopback, 0);
        server.Start();
        var host = new HeadlessHost();
        // The same object is the host's input source and the driver's, so a tap the driver injects
        // is what the engine's Input reads.
        var input = new InjectedInput(host.ScriptedInput);
        host.InputSource = input;
        var driver = new AutomationDriver(server, input);
        var ready = new ManualResetEventSlim();
        // The engine is started, filled and stepped on this one thread; the test thread touches
        // the game only through the socket.
        mainThread = new Thread(() =>
        {
            Engine.Start(host);
            SceneManager.CreateScene("Test");
            Counter.Last = new GameObject("root").AddComponent<Counter>();
            // Set only after root and its Counter exist, so no request can arrive before its
            // target.
            ready.Set();
            driver.RunHeadless(host.Step, stop.Token);
        })
        { IsBackground = true };
        mainThread.Start();
        ready.Wait();
        client = new TcpClient();
        client.Connect(IPAddress.Loopback, server.Port);
        stream = client.GetStream();
        reader = new StreamReader(stream, Encoding.UTF8);
    }

    /// <summary>
    /// Sends one request and blocks until its answer line comes, so requests never overlap. The
    /// newline ends the request, and a null read means the server closed the connection, which is
    /// raised as an IOException.
    /// </summary>
    JsonObject Send(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        stream.Write(bytes);
        var answer = reader.ReadLine() ?? throw new IOException("server closed");
        return JsonNode.Parse(answer)!.AsObject();
    }

    [Theory]
    [InlineData("this is not json", "not JSON")]
    [InlineData("[1, 2, 3]", "must be a JSON object")]
    [InlineData("{\"id\": 1}", "missing \"cmd\"")]
    [InlineData("{\"id\": 2, \"cmd\": \"dance\"}", "unknown command 'dance'")]
    [InlineData("{\"id\": 3, \"cmd\": \"get\", \"path\": \"nowhere\", \"member\": \"name\"}", "no object at 'nowhere'")]
    [InlineData("{\"id\": 4, \"cmd\": \"get\", \"path\": \"root\", \"component\": \"Lumentrack.EndToEnd.AutomationProtocolTests+Counter\", \"member\": \"Nope\"}", "no public member 'Nope'")]
    [InlineData("{\"id\": 5, \"cmd\": \"call\", \"path\": \"root\", \"component\": \"Lumentrack.EndToEnd.AutomationProtocolTests+Counter\", \"member\": \"Fail\"}", "on purpose")]
    [InlineData("{\"id\": 6, \"cmd\": \"step\", \"frames\": -2}", "whole number")]
    [InlineData("{\"id\": 7, \"cmd\": \"key\", \"key\": \"-1\"}", "unknown key '-1'")]
    [InlineData("{\"id\": 8, \"cmd\": \"key\", \"key\": \"63\"}", "unknown key '63'")]
    [InlineData("{\"id\": 9, \"cmd\": \"get\", \"path\": \"root\", \"component\": \"Lumentrack.EndToEnd.AutomationProtocolTests+Counter\", \"member\": \"Next.Taps\"}", "'Next' is null")]
    [InlineData("{\"id\": 10, \"cmd\": \"tap\", \"x\": 1e309, \"y\": 5}", "\"x\" is out of range")]
    [InlineData("{\"id\": 11, \"cmd\": \"set\", \"path\": \"root\", \"component\": \"Lumentrack.EndToEnd.AutomationProtocolTests+Counter\", \"member\": \"Taps\", \"value\": 1e309}", "out of range")]
    [InlineData("{\"id\": 12, \"cmd\": \"step\", \"frames\": 1e309}", "out of range")]
    [InlineData("{\"id\": 13, \"cmd\": \"call\", \"type\": \"Lumentrack.EndToEnd.AutomationProtocolTests+Counter\", \"member\": \"Never.Add\", \"args\": [1]}", "'Never' is null")]
    [InlineData("{\"id\": 14, \"cmd\": \"call\", \"type\": \"Lumentrack.EndToEnd.AutomationProtocolTests+Counter\", \"member\": \"Last.Nope\"}", "no public method 'Nope'")]
    // Found by the fuzzer (bench fuzz automation): each used to throw past the driver's answer.
    [InlineData("{\"id\": 15, \"id\": 16, \"cmd\": \"time\"}", "not JSON")]
    [InlineData("{\"id\": 17, \"cmd\": \"\\ud800\"}", "not JSON")]
    [InlineData("{\"id\": 18, \"cmd\": \"set\", \"path\": \"root\", \"component\": \"Lumentrack.EndToEnd.AutomationProtocolTests+Counter\", \"member\": \"Offset\", \"value\": [null, 1, 2]}", "array of numbers")]
    public void Bad_requests_get_an_error_and_the_connection_keeps_serving(string line, string expected)
    {
        var a = Send(line);
        Assert.False(a["ok"]!.GetValue<bool>());
        Assert.Contains(expected, a["error"]!.GetValue<string>());
        // Id 99 must come back: a second, stray answer to the bad line would be read here instead
        // and fail the check.
        var after = Send("{\"id\": 99, \"cmd\": \"time\"}");
        Assert.True(after["ok"]!.GetValue<bool>());
        Assert.Equal(99, after["id"]!.GetValue<int>());
    }

    [Fact]
    public void A_too_long_line_is_refused_without_losing_the_connection()
    {
        // The padding alone is longer than the limit, so the line is too long whatever the rest of
        // it adds.
        var huge = "{\"id\": 1, \"cmd\": \"time\", \"pad\": \"" + new string('x', AutomationServer.MaxLineBytes + 10) + "\"}";
        var a = Send(huge);
        Assert.False(a["ok"]!.GetValue<bool>());
        Assert.Contains("longer than", a["error"]!.GetValue<string>());
        // Holds only if the tail of the long line was thrown away; read as a request of its own,
        // it would answer ahead of this one.
        Assert.True(Send("{\"id\": 2, \"cmd\": \"scenes\"}")["ok"]!.GetValue<bool>());
    }

    [Fact]
    public void The_clock_stands_still_between_requests_and_step_advances_exactly()
    {
        int F() => Send("{\"id\": 1, \"cmd\": \"time\"}")["result"]!["frame"]!.GetValue<int>();
        int f0 = F();
        // Gives a loop that runs by itself time to move the frame count, which must still be f0
        // afterwards.
        Thread.Sleep(200);
        Assert.Equal(f0, F());
        var s = Send("{\"id\": 2, \"cmd\": \"step\", \"frames\": 7}");
        Assert.Equal(f0 + 7, s["result"]!["frame"]!.GetValue<int>());
    }

    [Fact]
    public void Get_set_call_and_tap_reach_the_game()
    {
        const string c = "Lumentrack.EndToEnd.AutomationProtocolTests+Counter";
        // Offset is a struct, so the new y must land in the component itself and not in a copy;
        // reading the whole vector back shows that it did.
        var set = Send($"{{\"id\": 1, \"cmd\": \"set\", \"path\": \"root\", \"component\": \"{c}\", \"member\": \"Offset.y\", \"value\": 2.5}}");
        Assert.True(set["ok"]!.GetValue<bool>(), set.ToJsonString());
        var got = Send($"{{\"id\": 2, \"cmd\": \"get\", \"path\": \"root\", \"component\": \"{c}\", \"member\": \"Offset\"}}");
        Assert.Equal("[0,2.5,0]", got["result"]!.ToJsonString());
        // Three numbers are enough for a colour; alpha reads back as 1.
        Send($"{{\"id\": 3, \"cmd\": \"set\", \"path\": \"root\", \"component\": \"{c}\", \"member\": \"Tint\", \"value\": [1, 0, 0]}}");
        Assert.Equal("[1,0,0,1]", Send($"{{\"id\": 4, \"cmd\": \"get\", \"path\": \"root\", \"component\": \"{c}\", \"member\": \"Tint\"}}")["result"]!.ToJsonString());
        // Taps goes from 0 to 11 here, 10 plus the default 1. The tap makes it 12, and Last.Add
        // with 2 and 3 makes it 17.
        var called = Send($"{{\"id\": 5, \"cmd\": \"call\", \"path\": \"root\", \"component\": \"{c}\", \"member\": \"Add\", \"args\": [10]}}");
        Assert.Equal(11, called["result"]!.GetValue<int>());
        Assert.True(Send("{\"id\": 6, \"cmd\": \"tap\", \"x\": 10, \"y\": 20}")["ok"]!.GetValue<bool>());
        // No step request lies between the tap and this read, so the tap must bring its press
        // through Update without one.
        var taps = Send($"{{\"id\": 7, \"cmd\": \"get\", \"path\": \"root\", \"component\": \"{c}\", \"member\": \"Taps\"}}");
        Assert.Equal(12, taps["result"]!.GetValue<int>());
        // A dotted path leads to the object the method is called on, as it leads get and set to their member.
        var viaPath = Send($"{{\"id\": 10, \"cmd\": \"call\", \"type\": \"{c}\", \"member\": \"Last.Add\", \"args\": [2, 3]}}");
        Assert.Equal(17, viaPath["result"]!.GetValue<int>());
        var pos = Send("{\"id\": 8, \"cmd\": \"get\", \"type\": \"Ember.Input\", \"member\": \"mousePosition\"}");
        Assert.Equal("[10,20]", pos["result"]!.ToJsonString());
        var found = Send($"{{\"id\": 9, \"cmd\": \"find\", \"component\": \"{c}\"}}");
        Assert.Equal("root", found["result"]![0]!["path"]!.GetValue<string>());
    }

    // Only the engine's and the game's own types answer: nothing of the runtime can be reached, however it is named.
    [Theory]
    [InlineData("{\"id\": 1, \"cmd\": \"call\", \"type\": \"System.IO.File\", \"member\": \"WriteAllText\", \"args\": [\"/tmp/lt-automation-escape\", \"x\"]}", "no type named")]
    [InlineData("{\"id\": 2, \"cmd\": \"get\", \"type\": \"System.Environment\", \"member\": \"CurrentDirectory\"}", "no type named")]
    [InlineData("{\"id\": 3, \"cmd\": \"call\", \"type\": \"Lumentrack.EndToEnd.AutomationProtocolTests+Counter\", \"member\": \"Last.GetType\"}", "no public method 'GetType'")]
    [InlineData("{\"id\": 4, \"cmd\": \"get\", \"path\": \"root\", \"component\": \"Ember.Transform\", \"member\": \"gameObject.name.Length\"}", "no public member 'Length'")]
    [InlineData("{\"id\": 5, \"cmd\": \"call\", \"path\": \"root\", \"component\": \"Ember.Transform\", \"member\": \"gameObject.name.Replace\", \"args\": [\"r\", \"x\"]}", "no public method 'Replace'")]
    [InlineData("{\"id\": 6, \"cmd\": \"get\", \"type\": \"Lumentrack.App.Automation.Protocol\", \"member\": \"Ok\"}", "no type named")]
    public void Requests_reach_only_the_engines_and_the_games_own_types(string line, string expected)
    {
        // The rows through gameObject.name show that the rule holds at each step of a path: the
        // string can be reached, but its own Length and Replace cannot.
        var a = Send(line);
        Assert.False(a["ok"]!.GetValue<bool>(), a.ToJsonString());
        Assert.Contains(expected, a["error"]!.GetValue<string>());
        // Catches a call that was carried out although its answer was an error.
        Assert.False(File.Exists("/tmp/lt-automation-escape"));
    }

    [Theory]
    [InlineData("POST / HTTP/1.1")]
    [InlineData("GET /index.html HTTP/1.0")]
    [InlineData("OPTIONS * HTTP/1.1")]
    public void A_connection_that_begins_as_an_HTTP_request_is_closed_before_any_line_runs(string requestLine)
    {
        const string c = "Lumentrack.EndToEnd.AutomationProtocolTests+Counter";
        // Read over the test's own connection; had the command in the HTTP body run, Taps would be
        // 101 higher, 100 plus the default 1.
        int before = Send($"{{\"id\": 1, \"cmd\": \"get\", \"type\": \"{c}\", \"member\": \"Last.Taps\"}}")["result"]!.GetValue<int>();
        using var web = new TcpClient();
        web.Connect(IPAddress.Loopback, server.Port);
        var ws = web.GetStream();
        // What a web page can make a browser send: the request, its headers, and a body with a command line in it.
        ws.Write(Encoding.UTF8.GetBytes($"{requestLine}\r\nHost: 127.0.0.1\r\nContent-Type: text/plain\r\n\r\n"
            + $"{{\"id\": 2, \"cmd\": \"call\", \"type\": \"{c}\", \"member\": \"Last.Add\", \"args\": [100]}}\n"));
        ws.ReadTimeout = 30_000;
        // Null means the stream ended without a single answer line; the timeout turns a connection
        // left open into a failure instead of a hang.
        Assert.Null(new StreamReader(ws, Encoding.UTF8).ReadLine());
        var after = Send($"{{\"id\": 3, \"cmd\": \"get\", \"type\": \"{c}\", \"member\": \"Last.Taps\"}}")["result"]!.GetValue<int>();
        Assert.Equal(before, after);
    }

    [Fact]
    public void Connections_beyond_the_limit_are_told_so_and_closed_while_the_others_serve()
    {
        var extra = new List<TcpClient>();
        try
        {
            // The test's own connection is one of them.
            for (int i = 1; i < AutomationServer.MaxConnections; i++)
            {
                var idle = new TcpClient();
                idle.Connect(IPAddress.Loopback, server.Port);
                extra.Add(idle);
            }
            // A connect can succeed before the server has accepted and counted it, so the test
            // waits for the count to reach the limit before trying one more.
            Assert.True(SpinWait.SpinUntil(() => server.Connections == AutomationServer.MaxConnections, TimeSpan.FromSeconds(30)));
            using var over = new TcpClient();
            over.Connect(IPAddress.Loopback, server.Port);
            var r = new StreamReader(over.GetStream(), Encoding.UTF8);
            over.GetStream().ReadTimeout = 30_000;
            // The refusal comes without a request being sent, and the end of the stream follows
            // it.
            Assert.Contains("too many connections", r.ReadLine());
            Assert.Null(r.ReadLine());
            Assert.True(Send("{\"id\": 1, \"cmd\": \"time\"}")["ok"]!.GetValue<bool>());

            extra[0].Dispose();
            // The server notices the closed client in its own time; connecting before the count
            // drops could meet the limit again.
            Assert.True(SpinWait.SpinUntil(() => server.Connections < AutomationServer.MaxConnections, TimeSpan.FromSeconds(30)));
            using var again = new TcpClient();
            again.Connect(IPAddress.Loopback, server.Port);
            again.GetStream().Write("{\"id\": 5, \"cmd\": \"time\"}\n"u8);
            again.GetStream().ReadTimeout = 30_000;
            Assert.Contains("\"ok\":true", new StreamReader(again.GetStream(), Encoding.UTF8).ReadLine());
        }
        finally
        {
            foreach (var x in extra) x.Dispose();
        }
    }

    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("192.0.2.1")]
    [InlineData("::")]
    public void The_server_refuses_any_address_but_loopback(string address)
    {
        // The constructor itself throws, so a wrong address is refused before Start. The rows
        // cover both wildcard addresses and an ordinary one.
        var e = Assert.Throws<ArgumentException>(() => new AutomationServer(IPAddress.Parse(address), 0));
        Assert.Contains("loopback", e.Message);
    }

    public void Dispose()
    {
        // The thread is cancelled and joined before the server goes and the engine is reset, so
        // that it is not stepping a frame while its statics are cleared. The join waits at most
        // five seconds.
        client.Dispose();
        stop.Cancel();
        mainThread.Join(5000);
        server.Dispose();
        Engine.Reset(clearRegistries: true);
    }
}
