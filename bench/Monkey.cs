/*
 * Plays random input into the running app, one event at a time, and turns the outcome into a line
 * of figures and an exit code. Run reads the options and gives a Session a temporary data
 * directory. The Session starts the app, whose frame callback then drives everything: Frame either
 * carries on the event in progress or begins the next, while Listen counts error lines as the log
 * delivers them. The event lives in the Session's fields between frames. Random draws must not
 * depend on the game's state, or one seed would stop giving one stream.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Ember;
using Ember.UI;
using Lumentrack.App;
using Lumentrack.App.Automation;

namespace Lumentrack.Bench;

/// <summary>
/// Drives the real app in-process with a seeded stream of taps anywhere, drags, taps on live buttons,
/// keys and waits. Live buttons are whatever the loaded scenes offer at that moment (interactable UI
/// selectables, touch receivers, pointer handlers), so new scenes are reached as they land. Prints one
/// line of figures; exits non-zero on any exception or error line.
/// </summary>
static partial class Monkey
{
    /// <summary>
    /// The numeric values go into the stream's hash, so reordering the members changes the hash of
    /// every seed.
    /// </summary>
    enum Kind { Tap, Drag, Button, Key, Wait }

    /// <summary>
    /// A key is drawn by index, so changing the order or the length changes what a seed plays.
    /// </summary>
    static readonly Key[] Keys = [Key.Escape, Key.Enter, Key.Left, Key.Right, Key.Up, Key.Down, Key.Space];

    /// <summary>
    /// Finds a type name anywhere in a line, as in "System.NullReferenceException: ...". The
    /// closing word boundary keeps the plural "Exceptions" from matching.
    /// </summary>
    [GeneratedRegex(@"\b[\w.]*Exception\b")]
    private static partial Regex ExceptionName();

    const string Usage = """
        usage: dotnet run -c Release --project bench -- monkey [--seed S] [--events N | --minutes M] [--window]
          --seed S       the stream's seed (1); one seed gives one stream of events
          --events N     how many events to play (100000)
          --minutes M    play for M minutes of real time instead of a number of events
          --window       play in a window (under xvfb-run where there is no screen); headless otherwise
        Prints one line: events, events per second, scenes seen, exceptions, error lines, the managed heap and
        resident memory after warm-up and at the end, resident memory over the second half of the run and its
        slope, and the hash of the event stream. Exits non-zero on any exception or error line.
        """;

    public static int Run(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        int seed = IntArg(args, "--seed", 1);
        int minutes = IntArg(args, "--minutes", 0);
        // Minutes win over an event count: the target becomes unreachable and only the clock ends
        // the run.
        long events = minutes > 0 ? long.MaxValue : IntArg(args, "--events", 100_000);
        bool window = args.Contains("--window");
        var monkey = new Session(seed, events) { Minutes = minutes };
        var data = Directory.CreateTempSubdirectory("lt-monkey-").FullName;
        int code;
        try
        {
            code = monkey.Run(window, data);
        }
        finally
        {
            Directory.Delete(data, true);
        }
        return code;
    }

    /// <summary>
    /// A name that is missing, comes last or is followed by something other than an integer gives
    /// the default, without an error.
    /// </summary>
    static int IntArg(string[] args, string name, int dflt)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : dflt;
    }

    sealed class Session(int seed, long target)
    {
        readonly Random rng = new(seed);
        readonly SortedSet<string> scenes = new(StringComparer.Ordinal);
        readonly List<string> errorLines = new();
        /// <summary>
        /// A tenth of the run, up to 20,000 events: 100,000 events warm up for 10,000, and fewer
        /// than ten for none.
        /// </summary>
        long done, warmUp = Math.Min(20_000, target / 10);
        int exceptions, errors, quits, mainThread;
        ulong stream = 14695981039346656037UL; // FNV-1a over the generated events: same seed, same stream
        double heapStart = double.NaN, rssStart = double.NaN;
        bool measuredAtWarmUp;
        readonly Stopwatch runClock = new();
        readonly List<(double Minutes, double Rss)> rssSamples = new();
        double nextSample;

        /// <summary>Minutes of real time to play instead of a number of events; 0 counts events.</summary>
        public int Minutes { get; init; }

        bool TimeUp => Minutes > 0 && runClock.Elapsed.TotalMinutes >= Minutes;

        // The event in progress.
        Kind kind;
        /// <summary>
        /// framesLeft is what the event has still to play, and step is how many of its press or
        /// drag frames have been played.
        /// </summary>
        int framesLeft, step;
        Vector2 from, to;
        Key key;
        double pick;
        InjectedInput? input;

        public int Run(bool window, string data)
        {
            var clock = Stopwatch.StartNew();
            // The frame limit is set out of reach so that the monkey decides when the run ends.
            var argv = new List<string> { "--data-dir", data, "--frames", int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            if (!window) argv.Add("--headless");
            // Declared before it is built because the Started callback captures it; the callback
            // reads it only once the app is running.
            AppRun? run = null;
            run = new AppRun(Options.Parse(argv))
            {
                Started = () =>
                {
                    // The start-up settings switch the log off; the monkey listens to every line.
                    Log.Enabled = true;
                    Log.Sink = Listen;
                    Prefs.LogSink = line => Listen(LogLevel.Error, line);
                    input = run!.Input;
                    mainThread = Environment.CurrentManagedThreadId;
                    // The back key at home quits: the child opens the app again, so the monkey plays on.
                    // A quit from elsewhere (Ctrl+C) or at the end of the stream goes through.
                    Application.wantsToQuit += () =>
                    {
                        if (done >= target || TimeUp || Environment.CurrentManagedThreadId != mainThread) return true;
                        quits++;
                        return false;
                    };
                },
                FrameDone = _ => Frame(),
            };
            try
            {
                run.Run();
            }
            catch (Exception e)
            {
                // An exception that escapes the app counts as a failure, but the figures are still
                // printed.
                exceptions++;
                Console.Error.WriteLine($"monkey: the app ended with {e}");
            }
            double seconds = clock.Elapsed.TotalSeconds;
            // The second collection reclaims what the finalizers released after the first, so the
            // end figure is taken as the start figure was.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            double heapEnd = GC.GetTotalMemory(true) / 1048576.0, rssEnd = Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
            foreach (var l in errorLines) Console.Error.WriteLine($"monkey: {l}");
            // A run stopped before its warm-up was measured from its first event.
            string from = measuredAtWarmUp ? "" : " (from the first event: stopped before the warm-up)";
            string heap = double.IsNaN(heapStart) ? $"none->{heapEnd:0.0}" : $"{heapStart:0.0}->{heapEnd:0.0}";
            string rss = double.IsNaN(rssStart) ? $"none->{rssEnd:0}" : $"{rssStart:0}->{rssEnd:0}";
            Console.WriteLine($"monkey: seed={seed} events={done} minutes={runClock.Elapsed.TotalMinutes:0.0} events_per_s={done / Math.Max(seconds, 1e-9):0} scenes={string.Join(',', scenes)} " +
                $"exceptions={exceptions} errors={errors} quits={quits} heap_mb={heap} rss_mb={rss} {SecondHalf()} stream={stream:x16}{from}");
            // A run cut short, by Ctrl+C for instance, fails even without errors.
            bool finished = Minutes > 0 ? runClock.Elapsed.TotalMinutes >= Minutes : done >= target;
            return exceptions == 0 && errors == 0 && finished ? 0 : 1;
        }

        /// <summary>Resident memory over the second half of the run: where it stood, where it ended, and its slope.</summary>
        string SecondHalf()
        {
            // Samples are at least a quarter of a minute apart, so a run of under about 45 seconds
            // has no figure.
            if (rssSamples.Count < 4) return "rss_second_half_mb=none";
            double half = rssSamples[^1].Minutes / 2;
            var late = rssSamples.Where(s => s.Minutes >= half).ToList();
            if (late.Count < 2) return "rss_second_half_mb=none";
            double mx = late.Average(s => s.Minutes), my = late.Average(s => s.Rss);
            double sxx = late.Sum(s => (s.Minutes - mx) * (s.Minutes - mx)), sxy = late.Sum(s => (s.Minutes - mx) * (s.Rss - my));
            // Least-squares slope. Samples of 100, 104 and 108 MB at minutes 2, 3 and 4 give sxy 8
            // and sxx 2, so 4 MB per minute. Samples all at one time would divide by zero, hence
            // the test.
            double slope = sxx > 0 ? sxy / sxx : 0;
            return $"rss_second_half_mb={late[0].Rss:0}->{late[^1].Rss:0} rss_second_half_max_mb={late.Max(s => s.Rss):0} rss_second_half_slope_mb_per_min={slope:0.00}";
        }

        /// <summary>
        /// Called between events only. The next time is set from the present one, so a long event
        /// delays later samples and does not bunch them.
        /// </summary>
        void Sample()
        {
            double minutes = runClock.Elapsed.TotalMinutes;
            if (minutes < nextSample) return;
            nextSample = minutes + 0.25;
            rssSamples.Add((minutes, Process.GetCurrentProcess().WorkingSet64 / 1048576.0));
        }

        /// <summary>
        /// An error line that names an exception raises both counts. The text of the first 20 is
        /// kept, which bounds the memory a failing run takes.
        /// </summary>
        void Listen(LogLevel level, string text)
        {
            if (level != LogLevel.Error) return;
            errors++;
            if (ExceptionName().IsMatch(text)) exceptions++;
            if (errorLines.Count < 20) errorLines.Add(text);
        }

        /// <summary>
        /// The end is tested only between events, so a press in progress gets its release before
        /// the app is asked to quit.
        /// </summary>
        void Frame()
        {
            if (input == null) return;
            for (int i = 0; i < SceneManager.sceneCount; i++) scenes.Add(SceneManager.GetSceneAt(i).name);
            if (framesLeft > 0)
            {
                Continue();
                return;
            }
            if (done >= target || TimeUp)
            {
                Application.Quit();
                return;
            }
            if (done == 0)
            {
                // Started at the first event, so the app's loading does not use up the minutes
                // asked for.
                runClock.Start();
                Measure();
            }
            if (done == warmUp)
            {
                // Overwrites the figures taken at the first event, which stand only if the run
                // stops before this point.
                Measure();
                measuredAtWarmUp = true;
            }
            Sample();
            done++;
            Begin();
        }

        void Measure()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            heapStart = GC.GetTotalMemory(true) / 1048576.0;
            rssStart = Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
        }

        /// <summary>
        /// Takes two draws, x then y. The screen's size scales them, so a seed gives other points,
        /// and another hash, at another size.
        /// </summary>
        Vector2 Anywhere() => new((float)(rng.NextDouble() * Screen.width), (float)(rng.NextDouble() * Screen.height));

        /// <summary>
        /// Feeds the value in byte by byte, lowest first, and relies on the multiplication wrapping
        /// around.
        /// </summary>
        void Mix(long v)
        {
            for (int i = 0; i < 8; i++)
            {
                stream ^= (byte)(v >> (8 * i));
                stream *= 1099511628211UL;
            }
        }

        void Begin()
        {
            // Only what the stream chose goes into its hash, never a point the game's state gave.
            from = to = default;
            key = Key.None;
            pick = 0;
            int roll = rng.Next(100);
            // Out of 100 rolls, 35 are taps, 15 drags, 30 buttons, 12 keys and 8 waits; a roll of
            // 49 is a drag and 50 a button.
            kind = roll switch { < 35 => Kind.Tap, < 50 => Kind.Drag, < 80 => Kind.Button, < 92 => Kind.Key, _ => Kind.Wait };
            step = 0;
            switch (kind)
            {
                case Kind.Tap:
                    from = Anywhere();
                    framesLeft = 2;
                    break;
                case Kind.Drag:
                    from = Anywhere();
                    to = Anywhere();
                    // From 2 to 13 frames, as a drag needs one to press and one to release.
                    framesLeft = 2 + rng.Next(12);
                    break;
                case Kind.Button:
                    pick = rng.NextDouble();
                    framesLeft = 2;
                    break;
                case Kind.Key:
                    key = Keys[rng.Next(Keys.Length)];
                    framesLeft = 1 + rng.Next(3);
                    break;
                case Kind.Wait:
                    // One wait in ten may last up to 240 frames, the others up to 20.
                    framesLeft = 1 + rng.Next(rng.Next(10) == 0 ? 240 : 20);
                    break;
            }
            // Must run before a button's point is looked up: for a button, from is still zero here
            // and only pick tells it apart. The shifts bind tighter than the XORs.
            Mix((long)kind << 56 ^ framesLeft ^ (long)from.X << 16 ^ (long)to.Y << 32 ^ (long)key << 48 ^ (long)(pick * 1e6));
            // The fallback is drawn whether or not it is needed, so the stream never depends on the game's state.
            if (kind == Kind.Button)
            {
                var fallback = Anywhere();
                from = LiveButton(pick) ?? fallback;
            }
            // The first step is played in the frame that chose the event.
            Continue();
        }

        void Continue()
        {
            framesLeft--;
            switch (kind)
            {
                case Kind.Tap or Kind.Button:
                    if (step++ == 0) input!.Press(from);
                    else input!.Release(from);
                    break;
                case Kind.Drag:
                    {
                        // Stays the same through the drag, as step grows while framesLeft shrinks.
                        // With four frames the points lie at 0, 1/3, 2/3 and 1, so the release
                        // falls exactly on the end point.
                        int total = step + framesLeft + 1;
                        var p = Vector2.Lerp(from, to, total <= 1 ? 1f : step / (float)(total - 1));
                        if (step == 0) input!.Press(p);
                        else if (framesLeft == 0) input!.Release(p);
                        else input!.Move(p);
                        step++;
                        break;
                    }
                case Kind.Key:
                    // Down on each frame but the last, which lets the key go: three frames give
                    // down, down, up.
                    input!.Key(key, framesLeft > 0);
                    break;
            }
        }

        /// <summary>A point inside one of the buttons the loaded scenes offer now, chosen by <paramref name="pick"/>.</summary>
        static Vector2? LiveButton(double pick)
        {
            var live = new List<(string Path, Rect Rect)>();
            void Add(Behaviour b)
            {
                if (!b.isActiveAndEnabled || ScreenRects.Of(b.gameObject) is not { } r || r.width <= 0 || r.height <= 0) return;
                // Clipped to the screen so that the centre can be touched: a button from x -40 to
                // 60 is pressed at 30, not at 10.
                var clipped = Rect.MinMax(MathF.Max(r.xMin, 0), MathF.Max(r.yMin, 0), MathF.Min(r.xMax, Screen.width), MathF.Min(r.yMax, Screen.height));
                if (clipped.width <= 0 || clipped.height <= 0) return;
                live.Add((PathOf(b.transform), clipped));
            }
            foreach (var s in GameObject.FindObjectsOfType<Selectable>()) if (s.IsInteractable()) Add(s);
            foreach (var s in GameObject.FindObjectsOfType<Kiln.RaycastButtonReceiver>()) if (s.IsInteractable()) Add(s);
            foreach (var s in GameObject.FindObjectsOfType<Kiln.ColliderButton>()) if (s.IsInteractable()) Add(s);
            // Selectables are left out because the first loop has dealt with them; without the
            // test, one that is not interactable would come back in here.
            foreach (var h in GameObject.FindObjectsOfType<IPointerClickHandler>())
                if (h is Behaviour b and not Selectable) Add(b);
            if (live.Count == 0) return null;
            // Sorted, so that one game state and one pick give one button.
            live.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
            // With 7 buttons a pick of 0.5 gives index 3. The Min keeps the index inside the list.
            var (_, rect) = live[Math.Min(live.Count - 1, (int)(pick * live.Count))];
            return rect.center;
        }

        static string PathOf(Transform t) => t.parent == null ? t.gameObject.name : PathOf(t.parent) + "/" + t.gameObject.name;
    }
}
