using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Lumentrack.EndToEnd;

/// <summary>
/// Starts the built app as a process with a fresh data folder and the automation interface,
/// sends commands over its socket and waits, with a bound, for conditions.
/// </summary>
public sealed class AppClient : IDisposable
{
    readonly Process process;
    readonly TcpClient tcp;
    readonly StreamReader reader;
    readonly Stream stream;
    readonly StringBuilder stderr = new();
    int nextId;

    public string DataDir { get; }
    public bool Windowed { get; }

    /// <summary>The app's process id.</summary>
    public int Pid => process.Id;

    AppClient(Process p, TcpClient tcp, string dataDir, bool windowed)
    {
        process = p;
        this.tcp = tcp;
        stream = tcp.GetStream();
        reader = new StreamReader(stream, Encoding.UTF8);
        DataDir = dataDir;
        Windowed = windowed;
    }

    /// <summary>The app's own files next to this test assembly (the test project references it).</summary>
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Lumentrack.dll");

    /// <summary>True when a window can be opened here (an X display is named and answers).</summary>
    public static bool HasDisplay(out string reason) => Ember.Raylib.DisplayProbe.TryOpen(out reason);

    public static AppClient Start(bool windowed, string? dataDir = null, params string[] extra)
    {
        dataDir ??= Path.Combine(Path.GetTempPath(), "lumentrack-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(AppDll);
        psi.ArgumentList.Add("--automation");
        psi.ArgumentList.Add("0");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        if (!windowed) psi.ArgumentList.Add("--headless");
        foreach (var e in extra) psi.ArgumentList.Add(e);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the app");
        var errors = new StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var portLine = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
                if (line.StartsWith("automation: listening on 127.0.0.1:", StringComparison.Ordinal)) return line;
            return null;
        });
        if (!portLine.Wait(TimeSpan.FromSeconds(60)) || portLine.Result == null)
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            string err; lock (errors) err = errors.ToString();
            throw new InvalidOperationException($"the app did not report its automation port; stderr:\n{err}");
        }
        // Keep draining standard output so the app never blocks on a full pipe.
        _ = Task.Run(() => { while (p.StandardOutput.ReadLine() != null) { } });
        int port = int.Parse(portLine.Result[(portLine.Result.LastIndexOf(':') + 1)..]);
        var tcp = new TcpClient();
        tcp.Connect("127.0.0.1", port);
        var c = new AppClient(p, tcp, dataDir, windowed);
        c.stderrSource = errors;
        return c;
    }

    StringBuilder stderrSource = new();
    public string StdErr { get { lock (stderrSource) return stderrSource.ToString(); } }

    /// <summary>Sends a command and gives its result; an error answer throws with the app's message.</summary>
    public JsonNode? Send(string cmd, JsonObject? args = null, int timeoutSeconds = 120)
    {
        var req = args?.DeepClone().AsObject() ?? new JsonObject();
        int id = ++nextId;
        req["id"] = id;
        req["cmd"] = cmd;
        var bytes = Encoding.UTF8.GetBytes(req.ToJsonString() + "\n");
        stream.Write(bytes);
        var read = reader.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(timeoutSeconds)))
            throw new TimeoutException($"no answer to '{cmd}' within {timeoutSeconds} s; stderr:\n{StdErr}");
        var line = read.Result ?? throw new IOException($"the app closed the connection; stderr:\n{StdErr}");
        var answer = JsonNode.Parse(line)!.AsObject();
        if (answer["id"]?.GetValue<int>() != id) throw new InvalidOperationException($"answer for another request: {line}");
        if (!answer["ok"]!.GetValue<bool>()) throw new AutomationError(answer["error"]!.GetValue<string>());
        return answer["result"];
    }

    /// <summary>
    /// Sends several commands at once, then reads their answers: the app takes them between the same two frames,
    /// so a release and a screenshot sent together picture the very frame the release lands in.
    /// </summary>
    public JsonNode?[] SendTogether(params (string cmd, JsonObject? args)[] requests)
    {
        int first = nextId + 1;
        var text = new StringBuilder();
        foreach (var (cmd, args) in requests)
        {
            var req = args?.DeepClone().AsObject() ?? new JsonObject();
            req["id"] = ++nextId;
            req["cmd"] = cmd;
            text.Append(req.ToJsonString()).Append('\n');
        }
        stream.Write(Encoding.UTF8.GetBytes(text.ToString()));
        var results = new JsonNode?[requests.Length];
        for (int i = 0; i < requests.Length; i++)
        {
            var read = reader.ReadLineAsync();
            if (!read.Wait(TimeSpan.FromSeconds(120)))
                throw new TimeoutException($"no answer to '{requests[i].cmd}' within 120 s; stderr:\n{StdErr}");
            var line = read.Result ?? throw new IOException($"the app closed the connection; stderr:\n{StdErr}");
            var answer = JsonNode.Parse(line)!.AsObject();
            if (answer["id"]?.GetValue<int>() != first + i) throw new InvalidOperationException($"answer for another request: {line}");
            if (!answer["ok"]!.GetValue<bool>()) throw new AutomationError(answer["error"]!.GetValue<string>());
            results[i] = answer["result"];
        }
        return results;
    }

    public void Step(int frames) => Send("step", new JsonObject { ["frames"] = frames });

    /// <summary>Steps (or waits for frames) until the condition holds; fails after the bound.</summary>
    public void WaitUntil(Func<bool> condition, string what, int maxFrames = 3000, int stepFrames = 5)
    {
        for (int f = 0; f < maxFrames; f += stepFrames)
        {
            if (condition()) return;
            Step(stepFrames);
        }
        if (!condition()) throw new TimeoutException($"{what}: not reached within {maxFrames} frames; stderr:\n{StdErr}");
    }

    /// <summary>
    /// Steps until the condition holds or the deadline passes, giving the app's workers (downloads, decoders) real
    /// time between steps; the caller checks the outcome.
    /// </summary>
    public bool StepUntil(Func<bool> condition, DateTime deadline, int stepFrames)
    {
        while (!condition())
        {
            if (DateTime.UtcNow >= deadline) return false;
            Step(stepFrames);
            Thread.Sleep(10);
        }
        return true;
    }

    public bool SceneLoaded(string name)
    {
        foreach (var s in Send("scenes")!.AsArray())
            if (s!["name"]!.GetValue<string>() == name) return true;
        return false;
    }

    public string? ActiveScene()
    {
        foreach (var s in Send("scenes")!.AsArray())
            if (s!["active"]!.GetValue<bool>()) return s["name"]!.GetValue<string>();
        return null;
    }

    public JsonArray Find(string? name = null, string? path = null, string? component = null)
    {
        var args = new JsonObject();
        if (name != null) args["name"] = name;
        if (path != null) args["path"] = path;
        if (component != null) args["component"] = component;
        return Send("find", args)!.AsArray();
    }

    public JsonNode? Get(string path, string component, string member) =>
        Send("get", new JsonObject { ["path"] = path, ["component"] = component, ["member"] = member });

    public JsonNode? GetStatic(string type, string member) =>
        Send("get", new JsonObject { ["type"] = type, ["member"] = member });

    /// <summary>Asks the app to quit as a normal quit does and waits for the process to end.</summary>
    public int Quit(int timeoutSeconds = 60)
    {
        try { Send("quit"); } catch (IOException) { }
        if (!process.WaitForExit(timeoutSeconds * 1000)) throw new TimeoutException("the app did not quit");
        return process.ExitCode;
    }

    /// <summary>Waits for the app to end by itself and gives its exit code.</summary>
    public int WaitForExit(int timeoutSeconds = 60)
    {
        if (!process.WaitForExit(timeoutSeconds * 1000)) throw new TimeoutException($"the app did not end; stderr:\n{StdErr}");
        return process.ExitCode;
    }

    /// <summary>Ends the app with SIGKILL, as a crash or the system would: nothing runs on the way out.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        tcp.Dispose();
        if (!process.HasExited)
        {
            try { process.Kill(true); process.WaitForExit(10000); } catch (InvalidOperationException) { }
        }
        process.Dispose();
    }
}

public sealed class AutomationError(string message) : Exception(message);
