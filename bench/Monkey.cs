/*
 * Feeds random input to the app, one event after another, from inside its frame callback. Run
 * makes a temporary data folder and a Session; the session's Frame either continues the event in
 * progress or starts the next with Begin, and Continue sends that event's press, move, release or
 * key for the frame. Every random choice comes from one seeded generator, and the order of the
 * draws must not depend on the game's state, or a seed would no longer repeat its stream. Errors
 * arrive through the log hooks and decide the exit code with the event count.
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
    /// The numeric values go into the stream hash, so a change of order changes the hash for a
    /// given seed.
    /// </summary>
    enum Kind { Tap, Drag, Button, Key, Wait }

    static readonly Key[] Keys = [Key.Escape, Key.Enter, Key.Left, Key.Right, Key.Up, Key.Down, Key.Space];

    /// <summary>
    /// Finds a type name with or without its namespace, such as System.InvalidOperationException,
    /// anywhere in a line.
    /// </summary>
    [GeneratedRegex(@"\b[\w.]*Exception\b")]
    private static partial Regex ExceptionName();

    public static int Run(string[] args)
    {
        int seed = IntArg(args, "--seed", 1);
        long events = IntArg(args, "--events", 100_000);
        bool window = args.Contains("--window");
        var monkey = new Session(seed, events);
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
    /// Falls back to the default when the option is absent, has no value after it or is not a whole
    /// number.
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
        /// Memory is first measured after a tenth of the events, at most 20,000, so that loading
        /// and caches don't count as growth: 100,000 events give 10,000, a million give 20,000.
        /// </summary>
        long done, warmUp = Math.Min(20_000, target / 10);
        int exceptions, errors, quits, mainThread;
        ulong stream = 14695981039346656037UL; // FNV-1a over the generated events: same seed, same stream
        double heapStart = double.NaN, rssStart = double.NaN;

        // The event in progress.
        Kind kind;
        int framesLeft, step;
        Vector2 from, to;
        Key key;
        double pick;
        InjectedInput? input;

        public int Run(bool window, string data)
        {
            var clock = Stopwatch.StartNew();
            var argv = new List<string> { "--data-dir", data, "--frames", int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            if (!window) argv.Add("--headless");
            // Declared before it is assigned because the Started callback reads it; that callback
            // runs inside Run, when the variable is set.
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
                        // True lets the quit through; false refuses it, and the app plays on with
                        // the quit counted.
                        if (done >= target || Environment.CurrentManagedThreadId != mainThread) return true;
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
                // A crash of the app loop is counted rather than passed on, so the figures below
                // are still printed.
                exceptions++;
                Console.Error.WriteLine($"monkey: the app ended with {e}");
            }
            double seconds = clock.Elapsed.TotalSeconds;
            // The second collection frees what the finalizers of the first let go, so the heap
            // figure holds live objects only. Measure does the same, which makes the two figures
            // comparable.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            double heapEnd = GC.GetTotalMemory(true) / 1048576.0, rssEnd = Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
            foreach (var l in errorLines) Console.Error.WriteLine($"monkey: {l}");
            Console.WriteLine($"monkey: seed={seed} events={done} events_per_s={done / Math.Max(seconds, 1e-9):0} scenes={string.Join(',', scenes)} " +
                $"exceptions={exceptions} errors={errors} quits={quits} heap_mb={heapStart:0.0}->{heapEnd:0.0} rss_mb={rssStart:0}->{rssEnd:0} stream={stream:x16}");
            // Success also needs the full number of events, so an app that quits early fails even
            // without an error.
            return exceptions == 0 && errors == 0 && done >= target ? 0 : 1;
        }

        void Listen(LogLevel level, string text)
        {
            if (level != LogLevel.Error) return;
            errors++;
            // An error line that names an exception counts in both figures.
            if (ExceptionName().IsMatch(text)) exceptions++;
            // Only the first 20 lines are kept for printing; the counts go on.
            if (errorLines.Count < 20) errorLines.Add(text);
        }

        /// <summary>
        /// Called once after each app frame. An event under way is finished before the target is
        /// checked, so the last press gets its release before the app quits.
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
            if (done >= target)
            {
                Application.Quit();
                return;
            }
            if (done == warmUp) Measure();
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
        /// Scales with the screen, so a seed repeats its stream only at the same screen size.
        /// </summary>
        Vector2 Anywhere() => new((float)(rng.NextDouble() * Screen.width), (float)(rng.NextDouble() * Screen.height));

        /// <summary>
        /// Hashes the value's eight bytes, lowest first, into the running stream.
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
            // Out of 100 events on average 35 are taps, 15 drags, 30 button taps, 12 keys and 8
            // waits.
            int roll = rng.Next(100);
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
                    // From 2 to 13 frames; at least two, so that the press and the release fall in
                    // different frames.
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
                    // One wait in ten may last up to 240 frames, the others up to 20. The inner
                    // draw decides which, and comes first.
                    framesLeft = 1 + rng.Next(rng.Next(10) == 0 ? 240 : 20);
                    break;
            }
            // Taken before Continue lowers framesLeft. Positions go in as whole pixels and the
            // pick in millionths.
            Mix((long)kind << 56 ^ framesLeft ^ (long)from.X << 16 ^ (long)to.Y << 32 ^ (long)key << 48 ^ (long)(pick * 1e6));
            // The fallback is drawn whether or not it is needed, so the stream never depends on the game's state.
            if (kind == Kind.Button)
            {
                var fallback = Anywhere();
                from = LiveButton(pick) ?? fallback;
            }
            // The event's first step is sent in the same frame, so a length of 2 means this frame
            // and the next.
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
                        // framesLeft has just been lowered and step rises by one each frame, so
                        // the sum stays at the drag's full length. With 5 frames the point lies at
                        // 0, 1/4, 1/2, 3/4 and 1 of the way: pressed at the first, released at the
                        // last.
                        int total = step + framesLeft + 1;
                        var p = Vector2.Lerp(from, to, total <= 1 ? 1f : step / (float)(total - 1));
                        if (step == 0) input!.Press(p);
                        else if (framesLeft == 0) input!.Release(p);
                        else input!.Move(p);
                        step++;
                        break;
                    }
                case Kind.Key:
                    // Down while frames remain and up on the last one: three frames give down,
                    // down, up.
                    input!.Key(key, framesLeft > 0);
                    break;
            }
        }

        /// <summary>A point inside one of the buttons the loaded scenes offer now, chosen by <paramref name="pick"/>.</summary>
        static Vector2? LiveButton(double pick)
        {
            var live = new List<(string Path, Rect Rect)>();
            // Takes a control only if it is active and part of it lies on the screen. The clipping
            // keeps the tapped centre visible: a button from x = -100 to 60 is cut to 0 to 60 and
            // tapped at 30.
            void Add(Behaviour b)
            {
                if (!b.isActiveAndEnabled || ScreenRects.Of(b.gameObject) is not { } r || r.width <= 0 || r.height <= 0) return;
                var clipped = Rect.MinMax(MathF.Max(r.xMin, 0), MathF.Max(r.yMin, 0), MathF.Min(r.xMax, Screen.width), MathF.Min(r.yMax, Screen.height));
                if (clipped.width <= 0 || clipped.height <= 0) return;
                live.Add((PathOf(b.transform), clipped));
            }
            foreach (var s in GameObject.FindObjectsOfType<Selectable>()) if (s.IsInteractable()) Add(s);
            foreach (var s in GameObject.FindObjectsOfType<Kiln.RaycastButtonReceiver>()) if (s.IsInteractable()) Add(s);
            foreach (var s in GameObject.FindObjectsOfType<Kiln.ColliderButton>()) if (s.IsInteractable()) Add(s);
            // Selectables are left out here because the first loop has dealt with them; otherwise
            // one that is not interactable would slip in as a click handler.
            foreach (var h in GameObject.FindObjectsOfType<IPointerClickHandler>())
                if (h is Behaviour b and not Selectable) Add(b);
            if (live.Count == 0) return null;
            // Sorted, so that one game state and one pick give one button.
            live.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
            // Maps a pick from 0 up to 1 to an index: 0.5 with five buttons gives 2. The minimum
            // keeps the index in the list should the pick reach 1.
            var (_, rect) = live[Math.Min(live.Count - 1, (int)(pick * live.Count))];
            return rect.center;
        }

        /// <summary>
        /// Names from the root down, joined by slashes, such as Canvas/Panel/Play; this is the sort
        /// key for the live buttons.
        /// </summary>
        static string PathOf(Transform t) => t.parent == null ? t.gameObject.name : PathOf(t.parent) + "/" + t.gameObject.name;
    }
}
