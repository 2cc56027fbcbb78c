/*
 * Turns the command line into one checked set of options, which the launcher then hands to the
 * run. Parse walks the arguments once from left to right, writing each setting into a fresh
 * instance, and tests combinations of options only after the last argument is read. The setters
 * are private, so other types can only read the result. Every refusal is thrown as an
 * OptionsException, which Launcher.Main catches to print the message and the usage text and to
 * exit with code 2.
 */
namespace Lumentrack.App;

/// <summary>The desktop port's command-line options.</summary>
public sealed class Options
{
    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no limit was given, which is more than a missing number: a headless run then
    /// keeps to real time or is stepped by the automation driver, while a given count runs as fast
    /// as it can. Parse admits only 1 and above.
    /// </summary>
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? DataDir { get; private set; }
    public string? RemoteConfigUrl { get; private set; }
    public string? AnalyticsUrl { get; private set; }
    public bool Verbose { get; private set; }
    /// <summary>
    /// Null starts no server, while 0 does start one, on a free port that the run prints once it is
    /// listening. Test for null, not for 0.
    /// </summary>
    public int? AutomationPort { get; private set; }
    /// <summary>True with --network offline: the network check answers "no network".</summary>
    public bool Offline { get; private set; }
    public Ember.UrlOpenerMode UrlOpener { get; private set; } = Ember.UrlOpenerMode.System;
    public Ember.CameraSource Camera { get; private set; } = Ember.CameraSource.System;
    /// <summary>How many test-pattern cameras --camera test-pattern gives (test-pattern:2 for a back and a front one).</summary>
    public int TestPatternCameras { get; private set; } = 1;
    /// <summary>With --scene: the registered scene to open instead of the splash.</summary>
    public string? SceneName { get; private set; }
    /// <summary>With --language: the app's language for this run, over the one a parent chose on this machine.</summary>
    public string? Language { get; private set; }

    /// <summary>
    /// Written by hand, apart from the switch in Parse, so an option added or changed there must be
    /// changed here too. It goes to standard output for --help and to standard error after a bad
    /// option.
    /// </summary>
    public const string Usage = """
        Lumentrack: a ghost train for small children.

        Usage: Lumentrack [options]

          --help                 show this help and exit
          --headless             run without a window (fixed frame time, nothing drawn)
          --frames N             run N frames, then exit with code 0
          --screenshot PATH      with --frames N: write frame N as a PNG to PATH, then exit (needs a window)
          --data-dir DIR         where the preference store, photos and analytics live
                                 (default: the user's data folder, e.g. ~/.local/share/Lumentrack)
          --remote-config URL    fetch the remote configuration (a JSON object of strings) from URL
          --analytics-url URL    also post analytics events to URL (they are always kept locally)
          --verbose              write the engine's log to standard error
          --automation PORT      serve the automation interface on 127.0.0.1:PORT (0 picks a free port)
          --network MODE         auto (default: ask the system for a usable network interface) or offline
          --url-opener MODE      system (default: the desktop's opener) or none (record addresses, open nothing)
          --camera SOURCE        system (default: this machine's cameras, read with ffmpeg), none,
                                 test-pattern (a built-in camera of moving colour bars and a clock)
                                 or test-pattern:2 (two of them, a back and a front one)
          --scene NAME           open the registered scene NAME straight away instead of the splash
                                 (e.g. GhostPreview, GhostPreview1..4, WorldPreview)
          --language CODE        ja or en: the language of the grown-ups' texts for this run (default: the one
                                 chosen on the parents' page on this machine, else ja); nothing is stored

        Without --remote-config or --analytics-url the app sends nothing anywhere.
        """;

    /// <summary>Parses the arguments; throws <see cref="OptionsException"/> with a message for the user.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the current option and moves the loop's own index onto it,
            // so the loop's next step passes over it. Call it once per option: a second call would
            // swallow one more argument.
            string Value()
            {
                // A following option is not taken as the value: "--data-dir --verbose" fails with
                // "--data-dir needs a value". One dash is let through, so "--frames -5" reaches
                // the number check and gets its more exact message.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionsException($"{a} needs a value");
                return args[++i];
            }
            // Names match exactly, case included. A repeated option overwrites the earlier one, so
            // "--frames 10 --frames 20" runs 20. --help does not end the parsing, so a bad option
            // after it is still an error.
            switch (a)
            {
                case "--help": case "-h": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--frames":
                    if (!int.TryParse(Value(), out var n) || n < 1) throw new OptionsException("--frames needs a whole number of at least 1");
                    o.Frames = n;
                    break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--remote-config": o.RemoteConfigUrl = HttpUrl(a, Value()); break;
                case "--analytics-url": o.AnalyticsUrl = HttpUrl(a, Value()); break;
                case "--automation":
                    if (!int.TryParse(Value(), out var p) || p < 0 || p > 65535) throw new OptionsException("--automation needs a port from 0 to 65535");
                    o.AutomationPort = p;
                    break;
                case "--network":
                    o.Offline = Value() switch
                    {
                        "offline" => true,
                        "auto" => false,
                        var v => throw new OptionsException($"--network needs auto or offline, not '{v}'"),
                    };
                    break;
                case "--url-opener":
                    o.UrlOpener = Value() switch
                    {
                        "system" => Ember.UrlOpenerMode.System,
                        "none" => Ember.UrlOpenerMode.None,
                        var v => throw new OptionsException($"--url-opener needs system or none, not '{v}'"),
                    };
                    break;
                case "--camera":
                    switch (Value())
                    {
                        case "system": o.Camera = Ember.CameraSource.System; break;
                        case "none": o.Camera = Ember.CameraSource.None; break;
                        // The count is set back to 1 here because an earlier "test-pattern:2" on
                        // the same line may have left it at 2.
                        case "test-pattern": o.Camera = Ember.CameraSource.TestPattern; o.TestPatternCameras = 1; break;
                        case "test-pattern:2": o.Camera = Ember.CameraSource.TestPattern; o.TestPatternCameras = 2; break;
                        case var v: throw new OptionsException($"--camera needs system, none, test-pattern or test-pattern:2, not '{v}'");
                    }
                    break;
                case "--scene": o.SceneName = Value(); break;
                case "--language":
                    o.Language = Value() switch
                    {
                        "ja" => "ja",
                        "en" => "en",
                        var v => throw new OptionsException($"--language needs ja or en, not '{v}'"),
                    };
                    break;
                default: throw new OptionsException($"unknown option '{a}'");
            }
        }
        // These two checks wait until the loop is over because options may come in any order:
        // "--screenshot a.png --frames 5" is valid although the count comes second.
        if (o.ScreenshotPath != null && o.Frames == null) throw new OptionsException("--screenshot needs --frames N");
        if (o.ScreenshotPath != null && o.Headless) throw new OptionsException("--screenshot needs a window; leave out --headless");
        return o;
    }

    /// <summary>
    /// Checks the address and returns the text as it was typed, not the form Uri normalises it to.
    /// The option's name is passed in only for the error message.
    /// </summary>
    static string HttpUrl(string option, string value)
    {
        // The address must be absolute, so a bare host name without a scheme is refused, and an
        // ftp address parses but fails the scheme test. Uri lower-cases the scheme, so "HTTPS" in
        // capitals passes.
        if (!Uri.TryCreate(value, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            throw new OptionsException($"{option} needs an http or https address, not '{value}'");
        return value;
    }
}

/// <summary>
/// The message is shown to the user after "lumentrack: ", so word it as one line that names the
/// option and what it accepts.
/// </summary>
public sealed class OptionsException(string message) : Exception(message);
