/*
 * Exercises the analytics client against a real SQLite file in a temporary folder and, where
 * events are posted, a local HTTP server. Some tests drive AnalyticsClient directly through the
 * Client helper, others go through the AnalyticsManager component and step the engine. Storing and
 * posting go on beside the test's own thread, so results are polled with Eventually or StepUntil
 * and then checked through the client's counters, the recorded requests or plain SQL. Databases
 * meant to exist beforehand are laid down by StoreWithEvents or LooseTableWith before a client
 * opens the file. ManualClock makes time limits testable without waiting, and SmallDisk stands in
 * for a full disk.
 */
using System.Text.Json;
using Ember;
using Microsoft.Data.Sqlite;
using TestSupport;
using Wicket;

namespace Lumentrack.Tests.Framework;

/// <summary>
/// xUnit builds a new instance for each test case, so the folder and the database are fresh each
/// time. That is why the tests can expect the first row to have id 1.
/// </summary>
public class AnalyticsTests : HttpTest
{
    readonly DirectoryInfo data = Directory.CreateTempSubdirectory("wicket-an-");

    public AnalyticsTests()
    {
        // The manager takes its folder from this static setting, so it must be set before a test
        // adds the component. Manager and Client then meet at the same DbPath.
        FrameworkSettings.DataDirectory = data.FullName;
    }

    public override void Dispose()
    {
        // The order matters: the base class tears down first, then pooled SQLite connections let
        // go of their handles, and only then is the folder deleted. On Windows an open handle
        // would make the delete fail.
        base.Dispose();
        SqliteConnection.ClearAllPools();
        data.Delete(true);
    }

    string DbPath => Path.Combine(data.FullName, "analytics.db");

    /// <summary>
    /// Gives back an open client on the test's database. A null url means no collector, so events
    /// are only stored. The client goes into owned before the checks, so it is registered even when
    /// one of them fails.
    /// </summary>
    AnalyticsClient Client(string? url = null, AnalyticsOptions? options = null)
    {
        var c = new AnalyticsClient(DbPath, url, options);
        owned.Add(c);
        Assert.Equal(DependencyStatus.Available, c.CheckDependencies());
        Assert.True(c.Open());
        return c;
    }

    /// <summary>
    /// Polls without stepping the engine, which suits conditions that the client's own worker
    /// brings about. It returns false when the time runs out, so callers must assert the result.
    /// </summary>
    static bool Eventually(Func<bool> condition, double seconds = 10) =>
        SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(seconds));

    [Fact]
    public void Every_report_of_the_manager_lands_in_the_database_with_its_parameters_in_order()
    {
        var m = new GameObject("Core").AddComponent<AnalyticsManager>();
        m.SetScreen("home");                 // before the start: kept until the store opens
        Host.Step();
        Assert.True(m.isReady);
        // The margin of five seconds covers the screen report, which was made before this line,
        // and the rounding of stored times to milliseconds.
        var before = DateTime.UtcNow.AddSeconds(-5);
        m.SetSelectContent("station", "yok_m_01");
        m.SetViewItem("vehicle", "hyakki");
        m.SetUnlockAchievement("collection_completed");
        m.SetSelfy("yok_l_02");

        var events = m.Events();
        // The screen set before the store opened must come first, ahead of the reports made after
        // the start.
        Assert.Equal(new[] { ("screen", "home"), ("event", "select_content"), ("event", "view_item"), ("event", "unlock_achievement"), ("event", "selfy") },
            events.Select(e => (e.Kind, e.Name)));
        // Comparing arrays of pairs checks the order of the parameters as well as their values.
        // SetScreen was given only "home"; the screen class is added by the manager.
        Assert.Equal(new KeyValuePair<string, string>[] { new("screen_name", "home"), new("screen_class", "MainView") }, events[0].Parameters);
        Assert.Equal(new KeyValuePair<string, string>[] { new("content_type", "station"), new("item_id", "yok_m_01") }, events[1].Parameters);
        Assert.Equal(new KeyValuePair<string, string>[] { new("item_category", "vehicle"), new("item_id", "hyakki") }, events[2].Parameters);
        Assert.Equal("collection_completed", events[3]["achievement_id"]);
        Assert.Equal("yok_l_02", events[4]["item_id"]);
        Assert.All(events, e => Assert.InRange(e.Time, before, DateTime.UtcNow.AddSeconds(5)));
        Assert.All(events, e => Assert.Equal(DateTimeKind.Utc, e.Time.Kind));
    }

    [Fact]
    public void The_table_holds_id_time_kind_name_and_parameters_as_json()
    {
        var c = Client();
        c.LogEvent("select_content", ("content_type", "tpv"), ("item_id", "town"));
        // LogEvent only queues, so the flush is what proves the row was written within the limit.
        // The client is then closed before a separate connection looks at the file.
        Assert.True(c.FlushQueue(TimeSpan.FromSeconds(5)));
        c.Dispose();

        // Without pooling, disposing this connection really closes the file, so no handle outlives
        // the test.
        using var db = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT id, time, kind, name, parameters FROM events";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        Assert.Equal(1, r.GetInt64(0));
        // The time is text of fixed width in UTC with milliseconds, so sorting it as text also
        // sorts it by time.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", r.GetString(1));
        Assert.Equal("event", r.GetString(2));
        Assert.Equal("select_content", r.GetString(3));
        Assert.Equal("{\"content_type\":\"tpv\",\"item_id\":\"town\"}", r.GetString(4));
    }

    [Theory]
    [InlineData("'); DROP TABLE events; --")]
    [InlineData("\"quoted\" \\ back")]
    [InlineData("おばけ")]
    public void Values_are_stored_as_given(string value)
    {
        // The value is used both as the event name, a column of its own, and as a parameter, which
        // passes through JSON. One case thus covers SQL quoting, JSON escaping and text outside
        // ASCII on both ways.
        var c = Client();
        c.LogEvent(value, ("item_id", value));
        var e = Assert.Single(c.Events());
        Assert.Equal(value, e.Name);
        Assert.Equal(value, e["item_id"]);
    }

    [Fact]
    public void With_a_collector_the_events_are_posted_as_json_and_then_deleted()
    {
        var bodies = new List<JsonDocument>();
        var server = Serve((req, res) =>
        {
            // The handler runs off the test's thread, so the list is guarded here and again where
            // it is read.
            lock (bodies) bodies.Add(JsonDocument.Parse(req.Body));
            return res.Send(200, "{}", "application/json");
        });
        // The short interval lets the second event go out soon if it misses the first post.
        var c = Client(server.Url("/collect"), new AnalyticsOptions { PostInterval = TimeSpan.FromMilliseconds(200) });
        c.SetCurrentScreen("field", "MainView");
        c.LogEvent("selfy", ("item_id", "yok_m_03"));

        Assert.True(Eventually(() => c.UnsentCount() == 0));
        Assert.True(server.Requests.TryPeek(out var first));
        Assert.Equal("POST", first!.Method);
        Assert.StartsWith("application/json", first.Header("Content-Type"));
        List<JsonElement> posted;
        // The two events may arrive in one post or in two. Flattening the bodies in order of
        // arrival makes the check hold either way.
        lock (bodies) posted = bodies.SelectMany(b => b.RootElement.GetProperty("events").EnumerateArray()).ToList();
        Assert.Equal(new[] { "field", "selfy" }, posted.Select(e => e.GetProperty("name").GetString()));
        Assert.Equal("yok_m_03", posted[1].GetProperty("parameters").GetProperty("item_id").GetString());
        Assert.Equal(new long[] { 1, 2 }, posted.Select(e => e.GetProperty("id").GetInt64()));
        // Sent rows are gone from the store, not merely marked, so reading it finds nothing.
        Assert.Empty(c.Events());
    }

    [Fact]
    public void A_failed_post_loses_nothing_and_a_later_post_sends_the_events()
    {
        int calls = 0;
        // Increment returns 1 for the first request only, so that one gets 503 and later ones get
        // 200.
        var server = Serve((req, res) => Interlocked.Increment(ref calls) == 1
            ? res.Send(503, "later")
            : res.Send(200, "{}"));
        // One attempt per window of 300 ms leaves a gap after the failure, in which the event can
        // be seen still waiting before the retry takes it.
        var c = Client(server.Url(), new AnalyticsOptions { PostInterval = TimeSpan.FromMilliseconds(300), MaxPostAttempts = 1 });
        c.LogEvent("view_item", ("item_category", "vehicle"), ("item_id", "oboro"));

        Assert.True(Eventually(() => c.FailedPosts == 1));
        Assert.Equal(1, c.UnsentCount());
        Assert.True(Eventually(() => c.UnsentCount() == 0));
        Assert.Equal(2, server.RequestCount);
        var ids = server.Requests.Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("events")[0].GetProperty("id").GetInt64());
        // Both requests carry id 1: the retry sends the same row under the same id, not a new
        // copy.
        Assert.Equal(new long[] { 1, 1 }, ids);
    }

    [Fact]
    public void A_collector_that_keeps_failing_is_not_hammered()
    {
        // Spacing between posts is judged by this clock, while Eventually waits in real time.
        // However slow the test runs, the next post does not come due until Advance is called.
        var clock = new ManualClock();
        var server = Serve((req, res) => res.Send(500, "down"));
        var c = Client(server.Url(), new AnalyticsOptions { PostInterval = TimeSpan.FromSeconds(60), MaxPostAttempts = 3, Clock = clock });
        // The first post may go out before all five are queued. That does not matter, since a
        // failed post removes nothing and the checks count stored rows.
        for (int i = 0; i < 5; i++) c.LogEvent("selfy", ("item_id", $"g{i}"));
        Assert.True(Eventually(() => c.FailedPosts == 1));
        c.LogEvent("selfy", ("item_id", "more"));
        // Two round trips through the worker: the pass after the new event has decided whether to post.
        Assert.Equal(6, c.UnsentCount());
        Assert.Equal(6, c.UnsentCount());
        // The new event alone must not cause a post while the clock stands still.
        Assert.Equal(1, c.PostsStarted);

        // The next attempt is due a third of the window after the first.
        clock.Advance(TimeSpan.FromSeconds(21));
        // Advancing the clock wakes nobody, so a new event gives the worker a reason to look
        // again. With three attempts in 60 s one is due every 20 s, and 21 s have passed.
        c.LogEvent("selfy", ("item_id", "later"));
        Assert.True(Eventually(() => c.FailedPosts == 2));
        Assert.Equal(2, server.RequestCount);
        // Five events, then "more" and "later", make seven; two failed posts have lost none of
        // them.
        Assert.Equal(7, c.UnsentCount());
    }

    [Fact]
    public void A_post_that_hangs_holds_up_neither_recording_nor_reading_nor_closing()
    {
        var server = Serve(async (req, res) => await res.Stall());
        // The post timeout is far longer than the 5 s allowed for closing, so a timely close
        // cannot be explained by the post giving up.
        var c = Client(server.Url(), new AnalyticsOptions { PostTimeout = TimeSpan.FromSeconds(60) });
        c.LogEvent("selfy", ("item_id", "first"));
        // Waits until the request has reached the server, so that what follows really happens
        // during a hanging post.
        Assert.True(Eventually(() => server.RequestCount == 1));

        c.LogEvent("selfy", ("item_id", "second"));
        Assert.Equal(new[] { "first", "second" }, c.Events().Select(e => e["item_id"]));

        // Closing runs on another thread so that a blocked Dispose fails the assertion instead of
        // hanging the test run.
        var closing = Task.Run(c.Dispose);
        Assert.True(TestWait.Done(closing, 5), "closing waited for the hanging post");
        // Events can still be read after Dispose. Both are there because the collector never
        // confirmed the first one.
        Assert.Equal(2, c.Events().Count);
    }

    [Fact]
    public void Unsent_events_survive_a_restart_and_go_out_when_the_collector_answers()
    {
        // Nothing listens on this port, so the post fails. The long interval keeps the client from
        // trying over and over before it is closed.
        var down = Client($"http://127.0.0.1:{TestHttpServer.ClosedPort()}/", new AnalyticsOptions { PostInterval = TimeSpan.FromSeconds(60) });
        down.LogEvent("unlock_achievement", ("achievement_id", "yok_m_09"));
        Assert.True(Eventually(() => down.FailedPosts == 1));
        down.Dispose();

        var server = Serve((req, res) => res.Send(200, "{}"));
        // A new client on the same file must find the waiting row by itself; no event is logged
        // here to set off the post.
        var up = Client(server.Url());
        Assert.True(Eventually(() => up.UnsentCount() == 0));
        Assert.True(server.Requests.TryPeek(out var post));
        var e = Assert.Single(JsonDocument.Parse(post!.Body).RootElement.GetProperty("events").EnumerateArray());
        Assert.Equal("yok_m_09", e.GetProperty("parameters").GetProperty("achievement_id").GetString());
    }

    [Fact]
    public void Without_a_collector_nothing_is_posted_and_all_stays_unsent()
    {
        var c = Client();
        c.LogEvent("selfy", ("item_id", "x"));
        Assert.Equal(1, c.UnsentCount());
        Assert.Null(c.CollectorUrl);
    }

    [Fact]
    public void Closing_writes_what_was_queued_and_releases_the_file()
    {
        var c = Client();
        for (int i = 0; i < 100; i++) c.LogEvent("selfy", ("item_id", $"g{i}"));
        // No flush comes first, so Dispose itself has to write out the hundred queued events.
        c.Dispose();
        // SQLite removes the write-ahead log when the last connection closes cleanly, so its
        // absence shows that the log was merged and no connection is left.
        Assert.False(File.Exists(DbPath + "-wal"));
        // Reading after the close opens the file again, and that access must let go of it too
        // before the move below.
        Assert.Equal(100, c.Events().Count);
        // Nothing holds the file: it can be replaced at once.
        File.Move(DbPath, DbPath + ".moved");
        Assert.False(c.IsOpen);
    }

    [Fact]
    public void Quitting_the_application_closes_the_store()
    {
        var m = new GameObject("Core").AddComponent<AnalyticsManager>();
        Host.Step();
        m.SetScreen("yard");
        // Nobody calls Dispose here: the engine's shutdown alone has to reach the manager and
        // close its store with the queued screen report written.
        Engine.Shutdown();
        Assert.False(m.Analytics.IsOpen);
        Assert.False(File.Exists(DbPath + "-wal"));
        Assert.Single(m.Events());
    }

    [Fact]
    public void A_store_that_is_not_a_database_is_set_aside_and_a_new_one_records()
    {
        File.WriteAllText(DbPath, "this is not a database file, just some text that fills the header page");
        var m = new GameObject("Core").AddComponent<AnalyticsManager>();
        Assert.True(StepUntil(() => m.isReady, 10));
        // Readiness and an open store are awaited separately, because the manager also becomes
        // ready when no store can be opened.
        Assert.True(StepUntil(() => m.Analytics.IsOpen, 5));
        m.SetScreen("collection");
        Assert.Single(m.Events());
        // The unreadable file is renamed beside the new one and kept, not deleted.
        Assert.Single(Directory.GetFiles(data.FullName, "analytics.db.broken-*"));
    }

    /// <summary>A store with events already waiting, as a run before this one left it.</summary>
    void StoreWithEvents(int count)
    {
        // Built by hand instead of through Client, because this client has to be gone before the
        // test proper begins. Dispose writes the queue and frees the file, so the next opener
        // finds count unsent rows.
        var c = new AnalyticsClient(DbPath, null);
        Assert.Equal(DependencyStatus.Available, c.CheckDependencies());
        Assert.True(c.Open());
        for (int i = 0; i < count; i++) c.LogEvent("selfy", ("item_id", $"earlier{i}"));
        c.Dispose();
    }

    [Fact]
    public void A_database_another_program_holds_is_only_busy_its_events_stay_and_new_ones_land_once_it_is_free()
    {
        StoreWithEvents(3);
        // Another program in the middle of a write.
        using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand())
        {
            // BEGIN IMMEDIATE takes the write lock at once and the transaction stays open, so
            // other writers find the database busy until the COMMIT below. The row "other" is
            // invisible to them until then.
            begin.CommandText = "BEGIN IMMEDIATE; INSERT INTO events (time, kind, name, parameters) VALUES ('2027-01-01T00:00:00.000Z', 'event', 'other', '{}');";
            begin.ExecuteNonQuery();
        }

        var m = new GameObject("Core").AddComponent<AnalyticsManager>();
        // The manager must become ready while the lock is still held, so a busy database cannot
        // block the start of the app.
        Assert.True(StepUntil(() => m.isReady, 10));
        m.SetScreen("home");
        // Busy is not broken: the file must not be renamed while another program is using it.
        Assert.Empty(Directory.GetFiles(data.FullName, "analytics.db.broken-*"));

        using (var commit = other.CreateCommand())
        {
            commit.CommandText = "COMMIT";
            commit.ExecuteNonQuery();
        }
        other.Close();
        Assert.True(Eventually(() =>
        {
            // A read may still meet a busy database or time out. Both count as "not yet" and are
            // tried again; any other exception fails the test.
            try { return m.Events().Any(e => e.Name == "home"); }
            catch (Exception e) when (e is SqliteException or TimeoutException) { return false; }
        }, 30));
        var names = m.Events().Select(e => e.Name).ToList();
        // The three earlier rows and the other program's row show that this is still the same file
        // and not a fresh replacement.
        Assert.Equal(3, names.Count(n => n == "selfy"));
        Assert.Contains("other", names);
    }

    [SkippableFact]
    public void A_full_disk_never_sets_the_database_aside()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "a small disk is mounted for the test (Linux, root)");
        // Mounted over the test's folder before the database is made, so the database shares the 4
        // MB with the filler. The using unmounts it at the end of the method, before the class
        // deletes the folder.
        using var disk = SmallDisk.Mount(data.FullName, "4m");
        StoreWithEvents(5);
        var filler = Path.Combine(data.FullName, "filler");
        using (var f = new FileStream(filler, FileMode.Create))
        {
            var block = new byte[64 * 1024];
            // Writes blocks of 64 KB until the file system refuses; the exception is the expected
            // end of the loop.
            try { while (true) f.Write(block); }
            catch (IOException) { }
        }

        // Starts twice, so that the second start also meets whatever the first left behind on the
        // full disk.
        for (int start = 0; start < 2; start++)
        {
            var m = new GameObject("Core").AddComponent<AnalyticsManager>();
            Assert.True(StepUntil(() => m.isReady, 10));
            // Whether this report can be stored is left open; the test only demands that the
            // attempt does not get the database renamed.
            m.SetScreen("home");
            Host.Step(5);
            EngineObject.DestroyImmediate(m.gameObject);
            Host.Step();
        }
        Assert.Empty(Directory.GetFiles(data.FullName, "analytics.db.broken-*"));

        // With the space free again, the five events stored before the disk filled must still be
        // readable.
        File.Delete(filler);
        var c = Client();
        Assert.Equal(5, c.Events().Count(e => e.Name == "selfy"));
    }

    [SkippableFact]
    public void A_pipe_in_the_databases_place_is_set_aside_and_a_new_database_records()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "pipes in the file system are POSIX");
        // Opening a pipe for reading normally blocks until a writer comes, so a plain open could
        // hang here. The generous waits below allow for the time it takes to give up on it.
        using (var p = System.Diagnostics.Process.Start("mkfifo", DbPath)) Assert.True(p.WaitForExit(10_000));
        var m = new GameObject("Core").AddComponent<AnalyticsManager>();
        Assert.True(StepUntil(() => m.isReady, 20));
        Assert.True(StepUntil(() => m.Analytics.IsOpen, 20));
        m.SetScreen("collection");
        Assert.Single(m.Events());
        Assert.Single(Directory.GetFiles(data.FullName, "analytics.db.broken-*"));
    }

    [Fact]
    public void When_no_store_can_be_made_the_app_still_becomes_ready_and_reports_are_dropped()
    {
        // A folder where the database file should be: it can be neither opened nor set aside as a file.
        Directory.CreateDirectory(DbPath);
        var m = new GameObject("Core").AddComponent<AnalyticsManager>();
        Assert.True(StepUntil(() => m.isReady, 10));
        // The report has nowhere to go and must be dropped without an exception.
        m.SetSelfy("yok_m_01");
        Assert.False(m.Analytics.IsOpen);
        Assert.False(m.Analytics.CollectionEnabled);
    }

    /// <summary>A database made by another tool: the same table without its constraints, so any value fits.</summary>
    void LooseTableWith(params object?[][] rows)
    {
        // Each row gives time, kind, name and parameters in that order, and needs all four places;
        // null becomes an SQL NULL. Call it before a client opens the file, since CREATE TABLE
        // fails if the table is already there.
        using var db = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        // Columns without a type or NOT NULL accept anything. The default of 0 for sent makes the
        // rows count as waiting to be posted.
        cmd.CommandText = "CREATE TABLE events (id INTEGER PRIMARY KEY AUTOINCREMENT, time, kind, name, parameters, sent INTEGER NOT NULL DEFAULT 0)";
        cmd.ExecuteNonQuery();
        cmd.CommandText = "INSERT INTO events (time, kind, name, parameters) VALUES ($t, $k, $n, $p)";
        foreach (var r in rows)
        {
            // The command is used again for each row, so the parameters of the row before must go
            // first or the names would be added twice.
            cmd.Parameters.Clear();
            cmd.Parameters.AddWithValue("$t", r[0] ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$k", r[1] ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$n", r[2] ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$p", r[3] ?? DBNull.Value);
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// One minute old, in the format the store writes, so the rows are not dropped for their age
    /// before they are read.
    /// </summary>
    static string Recent => DateTime.UtcNow.AddMinutes(-1).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'");

    [Theory]
    [InlineData("{bad")]
    [InlineData("[1, 2]")]
    [InlineData(null)]
    public void A_row_that_cannot_be_read_is_quarantined_and_the_rest_are_posted(string? parameters)
    {
        // The unreadable rows stand between two good ones, so "last" is posted only if the worker
        // gets past them. One has the parameters under test, the other lacks its time.
        LooseTableWith(
            [Recent, "event", "first", "{\"item_id\":\"a\"}"],
            [Recent, "event", "x", parameters],
            [null, "event", "no_time", "{}"],
            [Recent, "event", "last", "{\"item_id\":\"b\"}"]);
        var posted = new List<string>();
        var server = Serve((req, res) =>
        {
            lock (posted)
                foreach (var e in JsonDocument.Parse(req.Body).RootElement.GetProperty("events").EnumerateArray())
                    posted.Add(e.GetProperty("name").GetString()!);
            return res.Send(200, "{}");
        });
        var logged = new List<string>();
        Log.Enabled = true;
        // Replaces the fixture's silent sink. Lines may come from the worker thread, hence the
        // lock.
        Log.Sink = (_, text) => { lock (logged) logged.Add(text); };

        var c = Client(server.Url());
        Assert.True(Eventually(() => { lock (posted) return posted.Count == 2; }));
        Assert.Equal(new[] { "first", "last" }, posted);
        // Rows set aside no longer count as unsent; otherwise this would stay at 2.
        Assert.True(Eventually(() => c.UnsentCount() == 0));

        // The worker lives on: later events still go out.
        c.LogEvent("selfy", ("item_id", "after"));
        Assert.True(Eventually(() => { lock (posted) return posted.Count == 3; }));
        c.Dispose();
        using var db = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = $"SELECT name, reason FROM {AnalyticsStore.QuarantineTable} ORDER BY id";
        using var r = cmd.ExecuteReader();
        var set = new List<string>();
        while (r.Read()) set.Add(r.GetString(0));
        Assert.Equal(new[] { "x", "no_time" }, set);
        // Both rows are reported together in one line, not in one line each.
        lock (logged) Assert.Single(logged, l => l.Contains("set aside 2 unreadable event", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_collector_the_store_keeps_the_newest_events_within_its_limits()
    {
        var clock = new ManualClock();
        // The options below set no age limit, so the default applies. It lies between 89 and 91
        // days: "stale" must go and "kept" must stay.
        var old = clock.GetUtcNow().UtcDateTime.AddDays(-91).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'");
        var young = clock.GetUtcNow().UtcDateTime.AddDays(-89).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'");
        LooseTableWith([old, "event", "stale", "{}"], [young, "event", "kept", "{}"]);

        var c = Client(options: new AnalyticsOptions { MaxStoredEvents = 5, Clock = clock });
        Assert.Equal(new[] { "kept" }, c.Events().Select(e => e.Name));
        for (int i = 0; i < 8; i++) c.LogEvent($"e{i}");
        // "kept" and e0 to e7 make nine events; with a limit of five the oldest four go, which
        // leaves e3 to e7.
        Assert.Equal(new[] { "e3", "e4", "e5", "e6", "e7" }, c.Events().Select(e => e.Name));

        // This puts the five remaining events past the age limit, so only the one logged
        // afterwards is left.
        clock.Advance(TimeSpan.FromDays(91));
        c.LogEvent("new");
        Assert.Equal(new[] { "new" }, c.Events().Select(e => e.Name));
    }
}

/// <summary>A clock that moves only when told.</summary>
sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Kept as ticks in a long so that it can be read and moved atomically, as the client's worker
    /// may ask for the time while the test advances it.
    /// </summary>
    long ticks = new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero).UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    /// <summary>
    /// Only the reported time changes. Timers are not overridden, so code that sleeps is not woken
    /// by this.
    /// </summary>
    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}

/// <summary>A small file system mounted over a folder for a test, to stand for a full disk.</summary>
sealed class SmallDisk : IDisposable
{
    readonly string dir;

    SmallDisk(string dir) => this.dir = dir;

    public static SmallDisk Mount(string dir, string size)
    {
        // A tmpfs lives in memory and enforces its size. It hides what the folder held until it is
        // unmounted. If mounting fails, the test is skipped, not failed.
        if (!Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", dir)) throw new SkipException("cannot mount a small disk here");
        return new SmallDisk(dir);
    }

    static bool Run(string program, params string[] args)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Drains the error output before waiting; a child that filled the pipe would otherwise
            // block and never exit.
            p.StandardError.ReadToEnd();
            return p.WaitForExit(30_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The program could not be started, for instance because it is not installed. For
            // Mount this counts as a failed mount.
            return false;
        }
    }

    public void Dispose()
    {
        // Pooled connections may still hold files on the mount, so they are closed first. The lazy
        // unmount then detaches the folder even if something is still busy there.
        SqliteConnection.ClearAllPools();
        Run("umount", "-l", dir);
    }
}
