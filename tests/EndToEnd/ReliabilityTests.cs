/*
 * Puts the real executable, and the bench program for the random play, through failures from
 * outside and checks what is left behind. Run covers processes that end by themselves and are
 * judged by exit code and output, while AppClient covers those that must be steered or killed
 * midway. Tests that need a known state prepare a data folder first, and several start the app
 * again on the same folder, since the next start shows whether the earlier one left damage.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Lumentrack.EndToEnd;

/// <summary>What must hold whatever happens to the app: kills, a second copy, bad files, a bad folder, a random child.</summary>
public class ReliabilityTests(ITestOutputHelper output)
{
    static string NewDataDir(string name) => Directory.CreateTempSubdirectory($"lt-{name}-").FullName;

    /// <summary>
    /// Runs `dotnet` on the given dll, or on the app when exe is null, and returns once it has
    /// ended. Both streams are read during the run so that a full pipe cannot stall the child. A
    /// run over its time is killed together with its child processes and fails the test.
    /// </summary>
    static (int code, string stdout, string stderr) Run(string? exe, IReadOnlyList<string> args, int timeoutSeconds = 120, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe ?? AppClient.AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A null value removes the variable from the child's environment; other values are set on
        // top of the inherited ones.
        if (env != null) foreach (var (k, v) in env) { if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v; }
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            Assert.Fail($"the process did not end within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return (p.ExitCode, o.Result, e.Result);
    }

    /// <summary>
    /// Builds the request body for a call on the app's preferences, such as SetInt with a key and a
    /// number.
    /// </summary>
    static JsonObject CallPrefs(string member, params JsonNode?[] args) =>
        new() { ["type"] = "Ember.Prefs", ["member"] = member, ["args"] = new JsonArray(args) };

    [Fact]
    public void Twenty_kills_during_play_and_saves_never_lose_a_save_or_the_store()
    {
        var data = NewDataDir("kills");
        // The fixed seed repeats the same step counts and sizes in each run; where a kill lands
        // still depends on real timing.
        var rng = new Random(20261225);
        var committed = new Dictionary<string, int>();
        var gameKeys = new HashSet<string>();
        int midSave = 0;
        // Twenty-one rounds for twenty kills: each round first checks what the earlier ones left,
        // and round 20 stops after that check.
        for (int trial = 0; trial <= 20; trial++)
        {
            using var app = AppClient.Start(false, data);
            var prefs = app.Send("prefs")!.AsObject();
            // Loaded whole: nothing set aside, every finished save there.
            Assert.Empty(Directory.GetFiles(data, "prefs.json.corrupt-*"));
            foreach (var (k, v) in committed)
                Assert.True(prefs[k]?.GetValue<int>() == v, $"trial {trial}: '{k}' saved earlier is {prefs[k]?.ToJsonString() ?? "missing"}, not {v}");
            foreach (var k in gameKeys) Assert.True(prefs.ContainsKey(k), $"trial {trial}: the game's '{k}' is gone");
            if (trial == 20) break;

            // Play a little: the home scene, the play button, the drive.
            app.Step(rng.Next(60, 400));
            // The button may not be there yet after a short run of steps; then the round goes on
            // without a tap.
            if (app.Find(name: "PlayButton") is [{ } play, ..]) app.Send("tap", new JsonObject { ["path"] = play["path"]!.GetValue<string>() });
            app.Step(rng.Next(1, 120));

            // A save that finished: everything after it must keep it.
            int value = trial * 7 + 1;
            // The value differs per round, so a save mixed up with another shows: round 3 stores
            // 22 under kill.trial.3.
            app.Send("call", CallPrefs("SetInt", $"kill.trial.{trial}", value));
            Assert.True(app.Send("call", CallPrefs("Save"))!.GetValue<bool>());
            // Noted only after Save has answered true, because a save that was never confirmed may
            // be lost to the kill.
            committed[$"kill.trial.{trial}"] = value;
            // Every key present after the finished save must exist at each later start, though its
            // value may have changed.
            foreach (var (k, _) in app.Send("prefs")!.AsObject()) gameKeys.Add(k);

            // Then saves all the time, big enough for a kill to land inside one, and the kill after a random number of them.
            int saves = 0, killAfter = rng.Next(1, 25);
            // Between 150,000 and 249,999 copies of one letter, which differs per round. Spread
            // over sixteen churn keys, the store can reach about four million characters.
            var filler = new string((char)('a' + trial % 26), 150_000 + rng.Next(100_000));
            // The churn runs on its own thread so that the kill can strike during a request. It
            // uses no random numbers of its own, as rng belongs to the main thread and Random is
            // not thread-safe.
            var churn = new Thread(() =>
            {
                try
                {
                    for (int i = 0; ; i++)
                    {
                        // Several large keys: the store grows to megabytes, so a save takes long enough to be cut.
                        app.Send("call", CallPrefs("SetString", $"kill.churn.{i % 16}", filler + i), 30);
                        app.Send("call", CallPrefs("Save"), 30);
                        app.Send("step", new JsonObject { ["frames"] = 1 + (i % 3) }, 30);
                        // Counted only when all three requests of the round were answered, so
                        // killAfter stands for that many complete saves.
                        Interlocked.Increment(ref saves);
                    }
                }
                catch (Exception e) when (e is IOException or TimeoutException or InvalidOperationException or ObjectDisposedException or AggregateException or AutomationError)
                {
                    // The kill cut the connection.
                }
            })
            { IsBackground = true };
            churn.Start();
            // The wait also ends when the thread dies, so a broken connection is reported at once
            // with the app's errors instead of after a minute.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref saves) >= killAfter || !churn.IsAlive, TimeSpan.FromSeconds(60)));
            Assert.True(churn.IsAlive, $"trial {trial}: the churn ended before the kill; stderr:\n{app.StdErr}");
            // Then a random moment within the next round of requests, so the kill is not tied to their rhythm.
            var moment = Stopwatch.StartNew();
            // Up to 40 ms, with fractions. The loop below spins because Thread.Sleep is too coarse
            // for such short waits.
            var at = TimeSpan.FromMilliseconds(rng.NextDouble() * 40);
            while (moment.Elapsed < at) Thread.SpinWait(100);
            app.Kill();
            // The thread must be finished before the app object is disposed and the next round
            // opens the same folder.
            Assert.True(churn.Join(TimeSpan.FromSeconds(30)));
            // A temporary file left behind shows that the kill cut a save. The number is only
            // reported, not required, since it depends on timing.
            if (File.Exists(Path.Combine(data, "prefs.json.tmp"))) midSave++;
        }
        output.WriteLine($"kill trials: 20 kills, {committed.Count} finished saves kept, {midSave} kills left a save unfinished");
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_touches_nothing()
    {
        using var first = AppClient.Start(false);
        first.Step(120);
        first.Send("call", CallPrefs("SetInt", "owner", 1));
        Assert.True(first.Send("call", CallPrefs("Save"))!.GetValue<bool>());
        // The analytics database and the lock file are left out; the remaining files must be the
        // same byte for byte after the second copy has been turned away.
        var before = Directory.GetFiles(first.DataDir, "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains("analytics.db", StringComparison.Ordinal) && Path.GetFileName(f) != ".lock")
            .ToDictionary(f => f, File.ReadAllBytes);

        var (code, stdout, stderr) = Run(null, ["--headless", "--frames", "300", "--data-dir", first.DataDir]);
        Assert.Equal(5, code);
        Assert.Equal("", stdout);
        // Exactly one line is allowed, so a stack trace or a second message fails as well.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("in use by another Lumentrack", line);
        Assert.Contains(first.DataDir, line);
        foreach (var (f, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(f));
        Assert.Empty(Directory.GetFiles(first.DataDir, "*.tmp"));

        // The first plays on and keeps its store.
        first.Send("call", CallPrefs("SetInt", "owner", 2));
        Assert.Equal(0, first.Quit());
        Assert.Contains("\"owner\"", File.ReadAllText(Path.Combine(first.DataDir, "prefs.json")));
    }

    [Fact]
    public void A_killed_copy_leaves_no_lock_behind()
    {
        string data;
        // The block ends before the second start, so the killed process's client is disposed by
        // then; only the folder's path is carried out.
        using (var first = AppClient.Start(false))
        {
            data = first.DataDir;
            first.Step(10);
            first.Kill();
        }
        var (code, _, stderr) = Run(null, ["--headless", "--frames", "30", "--data-dir", data]);
        Assert.True(code == 0, stderr);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_refused_at_the_start()
    {
        var file = Path.Combine(NewDataDir("file"), "not-a-folder");
        File.WriteAllText(file, "x");
        var (code, _, stderr) = Run(null, ["--headless", "--frames", "30", "--data-dir", file]);
        Assert.Equal(4, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("is a file, not a folder", line);
        // A refusal must leave the file's content alone.
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void An_analytics_row_that_is_not_json_is_set_aside_and_the_app_starts_every_time()
    {
        var data = NewDataDir("badrow");
        // Without pooling, disposing the connection really closes the file, so the app does not
        // meet a handle still held by the test.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(data, "analytics.db")};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // The table is made before the app's first start, so the app finds an existing
            // database with an unsent row whose parameters, `{bad`, do not parse as JSON.
            cmd.CommandText = """
                CREATE TABLE events (id INTEGER PRIMARY KEY AUTOINCREMENT, time TEXT NOT NULL, kind TEXT NOT NULL CHECK (kind IN ('event', 'screen')),
                    name TEXT NOT NULL, parameters TEXT NOT NULL, sent INTEGER NOT NULL DEFAULT 0);
                INSERT INTO events (time, kind, name, parameters) VALUES ($time, 'event', 'x', '{bad');
                """;
            cmd.Parameters.AddWithValue("$time", DateTime.UtcNow.AddMinutes(-5).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'"));
            cmd.ExecuteNonQuery();
        }
        // The second start meets the database as the first left it, so setting the row aside must
        // also work when that has already been done.
        for (int start = 0; start < 2; start++)
        {
            // The test starts no collector for this address, so the run has to end with 0 without
            // one.
            var (code, _, stderr) = Run(null, ["--headless", "--frames", "600", "--data-dir", data, "--analytics-url", "http://127.0.0.1:9/collect"]);
            Assert.True(code == 0, $"start {start}: exit {code}\n{stderr}");
        }
        using var check = new SqliteConnection($"Data Source={Path.Combine(data, "analytics.db")};Pooling=False;Mode=ReadOnly");
        check.Open();
        using var q = check.CreateCommand();
        q.CommandText = "SELECT name FROM events_quarantine";
        // ExecuteScalar returns the first column of the first row, or null when the table is
        // empty, which would fail here.
        Assert.Equal("x", q.ExecuteScalar());
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_with_a_message()
    {
        Skip.IfNot(AppClient.HasDisplay(out var reason), $"window test skipped: {reason} (CI runs it under xvfb-run)");
        // The /proc file system takes no new folders, so this path cannot be written even by root.
        var (code, _, stderr) = Run(null, ["--frames", "30", "--screenshot", "/proc/nope/x.png", "--data-dir", NewDataDir("shot")]);
        Assert.NotEqual(0, code);
        Assert.Contains("could not write the screenshot '/proc/nope/x.png'", stderr);
    }

    [SkippableFact]
    public void In_the_window_standard_output_carries_the_automation_line_alone()
    {
        Skip.IfNot(AppClient.HasDisplay(out var reason), $"window test skipped: {reason} (CI runs it under xvfb-run)");
        // No sound device at all: the audio library has something to complain about.
        var (code, stdout, stderr) = Run(null, ["--automation", "0", "--frames", "60", "--data-dir", NewDataDir("stdout")],
            env: new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = "/nonexistent/asound.conf" });
        Assert.True(code == 0, stderr);
        // Complaints of the audio library belong on standard error; one more non-empty line here
        // would break a reader that expects only the automation line.
        var line = Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches(@"^automation: listening on 127\.0\.0\.1:\d+$", line);
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when no folder has the program. An unset PATH
    /// gives a single empty entry, which leaves the bare name to be looked up in the current
    /// folder.
    /// </summary>
    static string? OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    /// <summary>
    /// A fresh X server whose only client so far was the display check resets when that check leaves, and turns
    /// connections away while it does; the window must still open. Several at once, so the machine is busy.
    /// </summary>
    [SkippableFact]
    public void The_window_opens_on_a_fresh_x_server_every_time()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "an X server is a Linux matter here");
        var xvfb = OnPath("Xvfb");
        Skip.If(xvfb == null, "Xvfb is not installed (.ci/run installs it)");
        // Each parallel run writes only the slot of its own index, so no lock is needed. Eight
        // runs go through, at most four at a time.
        var results = new (int code, string stderr)[8];
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var server = new ProcessStartInfo(xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // With -displayfd the server picks a free display itself and prints its number on
            // standard output, so servers running side by side do not fight over one.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1024x768x24", "-nolisten", "tcp" }) server.ArgumentList.Add(a);
            using var x = Process.Start(server)!;
            // The empty handler only keeps the error pipe drained while the server lives.
            x.ErrorDataReceived += (_, _) => { };
            x.BeginErrorReadLine();
            try
            {
                // The server names the display it took once it listens.
                var display = x.StandardOutput.ReadLine();
                Assert.False(string.IsNullOrWhiteSpace(display), "Xvfb named no display");
                // A printed 7 becomes DISPLAY=:7 for this run alone. The `is var` pattern always
                // matches; it just takes the tuple apart and drops standard output.
                results[i] = Run(null, ["--frames", "30", "--data-dir", NewDataDir("fresh-x")], env: new Dictionary<string, string?> { ["DISPLAY"] = ":" + display!.Trim() })
                    is var (code, _, stderr) ? (code, stderr) : default;
            }
            finally
            {
                // In the finally block, so the server does not outlive a failed assertion or a run
                // that took too long.
                x.Kill();
                x.WaitForExit(10_000);
            }
        });
        Assert.All(results, r => Assert.True(r.code == 0, $"exit {r.code}; stderr:\n{r.stderr}"));
    }

    /// <summary>
    /// The bench is expected beside the test assembly.
    /// </summary>
    static string BenchDll => Path.Combine(AppContext.BaseDirectory, "Bench.dll");

    /// <summary>
    /// Picks the summary line out of the output. Without a match the groups read as empty strings,
    /// so callers must check for success or for an empty value.
    /// </summary>
    static Match MonkeyLine(string stdout) =>
        Regex.Match(stdout, @"monkey: seed=(?<seed>\d+) events=(?<events>\d+) .*scenes=(?<scenes>\S+) exceptions=(?<ex>\d+) errors=(?<err>\d+) .* stream=(?<stream>[0-9a-f]+)");

    [Fact]
    public void The_monkey_plays_twenty_thousand_events_without_an_exception_or_an_error()
    {
        var (code, stdout, stderr) = Run(BenchDll, ["monkey", "--seed", "20261225", "--events", "20000"], timeoutSeconds: 600);
        output.WriteLine(stdout);
        var m = MonkeyLine(stdout);
        Assert.True(m.Success, $"no monkey line in:\n{stdout}\n{stderr}");
        Assert.True(code == 0, $"{stdout}\n{stderr}");
        Assert.Equal("20000", m.Groups["events"].Value);
        Assert.Equal("0", m.Groups["ex"].Value);
        Assert.Equal("0", m.Groups["err"].Value);
        // The scenes come as a comma-separated list, so Drive must be a whole entry, not part of a
        // longer name.
        Assert.Contains("Drive", m.Groups["scenes"].Value.Split(','));
    }

    [Fact]
    public void The_same_seed_gives_the_monkey_the_same_stream()
    {
        string Stream(int seed) => MonkeyLine(Run(BenchDll, ["monkey", "--seed", seed.ToString(), "--events", "1500"], timeoutSeconds: 300).stdout).Groups["stream"].Value;
        var a = Stream(5);
        // Without this check, two runs that printed no summary line would compare equal as empty
        // strings.
        Assert.NotEqual("", a);
        Assert.Equal(a, Stream(5));
        Assert.NotEqual(a, Stream(6));
    }
}
