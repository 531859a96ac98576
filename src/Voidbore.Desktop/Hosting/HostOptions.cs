/*
 * Turns the argument list into one settable object, which is then projected onto the runtime's own
 * option types. TryParse walks the arguments once; a bad option is thrown as a private exception
 * inside the walk and comes out as a false result with one line of text. Rules about combinations
 * are checked after the walk, so the order of options on the command line does not matter.
 * ToEngineOptions builds on ToHeadless, so a setting has to be copied there to reach the engine by
 * this path.
 */
using System.Globalization;
using Voidbore.Runtime;
using Voidbore.Runtime.Hosting;
using Voidbore.Runtime.Services;

namespace Voidbore.Desktop.Hosting;

/// <summary>The command line both hosts share.</summary>
public sealed class HostOptions
{
    /// <summary>Stop after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>
    /// HeadlessRun refuses to start when both this and Frames are null, since nothing would then
    /// end the run.
    /// </summary>
    public string? InputScriptPath { get; set; }
    /// <summary>
    /// Null when no seed was given, which keeps an explicit --seed 0 distinct from no seed.
    /// </summary>
    public int? Seed { get; set; }
    public DeviceKind Device { get; set; } = DeviceKind.Desktop;
    public bool DevelopmentRun { get; set; }
    public string? ScoreHost { get; set; }
    public string? ExportAudioFolder { get; set; }
    public bool CheckContent { get; set; }
    public int? PlaytestRuns { get; set; }

    /// <summary>The playtest pilot's skill level: novice, average or expert; none plays average (or every level for a report).</summary>
    public string? PlaytestSkill { get; set; }

    /// <summary>With --playtest: the folder the balance report's pictures go to.</summary>
    public string? ReportFolder { get; set; }
    public bool Headless { get; set; }
    /// <summary>
    /// HeadlessRun fills this from the game options when it is null, and does so before converting:
    /// ToHeadless copies the value, so a later change would not reach options already built.
    /// </summary>
    public string? ContentRoot { get; set; }

    /// <summary>Development runs: every run starts in this biome (its file name without ".json").</summary>
    public string? Biome { get; set; }

    /// <summary>
    /// Setting this does not end the parse: a wrong argument after --help still makes TryParse
    /// return false.
    /// </summary>
    public bool ShowHelp { get; set; }
    public bool ShowVersion { get; set; }

    /// <summary><c>--verify FILE</c>: play the replay headless and say whether its result holds.</summary>
    public string? VerifyPath { get; set; }

    /// <summary><c>--replay FILE</c>: watch the replay in the window.</summary>
    public string? ReplayPath { get; set; }

    /// <summary><c>--jitter MS</c>: sleep up to this long after each drawn frame, a varying time, to try the game at an uneven frame rate.</summary>
    public int? FrameJitterMilliseconds { get; set; }

    /// <summary>
    /// Kept by hand beside the switch in TryParse, so a new option needs an entry in both. In a raw
    /// string the indentation of the closing quotes is cut from every line, and quotes inside the
    /// text need no escape.
    /// </summary>
    public const string HelpText =
        """
        Usage: voidbore [options]

          --frames N            stop by itself after N frames
          --screenshot FILE     write a PNG of the last frame to FILE (desktop)
          --input-script FILE   replay scripted input events by frame number (see below)
          --seed N              seed the random source, for a reproducible run
          --device KIND         answer as another kind of device: desktop, phone, tv (Samsung TV) or appletv
          --dev                 development run: designer menu on F1 and designer lines
          --biome NAME          with --dev: every run starts in the biome NAME (biomes/NAME.json)
          --score-host HOST     score service: host[:port], http(s)://..., or "embedded" (the default)
          --export-audio DIR    write the game's sounds and music as WAV files into DIR, then exit
          --check-content       check every content file and report problems with file and line, then exit
          --playtest N          play N runs with the autopilot, headless, and print their results
          --skill LEVEL         with --playtest: the autopilot's skill, novice, average (the default) or expert
          --report DIR          with --playtest: also draw the survival curves and deaths per biome as PNGs in DIR
                                (every skill level is played unless --skill names one)
          --headless            run without a window (fixed 1/60 s steps); use with --frames
          --content DIR         read content from DIR instead of the folder next to the program
          --verify FILE         play a replay headless as fast as possible and check its result (exit 0 when it holds)
          --replay FILE         watch a replay in the window (P pause, 1/2/4 speed, Escape leave)
          --jitter MS           sleep 0 to MS milliseconds after each drawn frame: an uneven frame rate, for testing
          --version             print the game's version and exit
          --help                print this text

        Input script: one event per line, "FRAME EVENT", frames counted from 0; '#' starts a comment.
          120 key down Enter        hold a key from frame 120      121 key up Enter
          300 tap Space             press and release within frame 300
          310 button down Fire      hold every key of a named button (button up / button tap too)
          400 mouse 640 360         move the mouse (pixels, origin bottom-left)
          400 mouse 640 360 click   move and click (mouse down / mouse up: hold and release)
          450 axis Horizontal 0.5   hold a named axis at a value until set again (0 releases it)
          460 touch 0 100 200 down  finger 0 down at (100, 200); "move", "up" and "cancel" follow it
          500 type Ann              type the text after "type " (spaces kept)
        """;

    /// <summary>Parses the command line; on failure <paramref name="error"/> says what is wrong in one line.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
    {
        // Set before anything can fail, so the caller gets an object even when the result is
        // false; it then holds whatever was read before the error.
        options = new HostOptions();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var equals = arg.IndexOf('=');
            // Splits "--name=value" at the first equals sign, so "--content=a=b" gives the value
            // "a=b". The test for more than 2 asks for at least one character of name: "--=x"
            // stays whole and ends as an unknown option. An argument with a single dash is not
            // split.
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                inlineValue = arg[(equals + 1)..];
                arg = arg[..equals];
            }
            // Takes the inline value if there is one, otherwise the next argument, moving the
            // loop's own index so that the value is not read again as an option. The next argument
            // is taken whatever it looks like: "--seed -5" works, and "--frames --headless" fails
            // on the text "--headless". Call it once per option, since a second call could consume
            // another argument.
            string Value()
            {
                if (inlineValue is not null) return inlineValue;
                if (i + 1 >= args.Count) throw new OptionException($"{arg} needs a value");
                return args[++i];
            }
            // The invariant culture keeps the accepted text the same on every machine. Text that
            // is no number, a number too large for an int and one below the minimum all give the
            // same message.
            int Count(int min)
            {
                var text = Value();
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new OptionException($"{arg} needs a whole number of at least {min}, not \"{text}\"");
                return n;
            }
            try
            {
                // Names match exactly, including case. An option given twice keeps its last value.
                switch (arg)
                {
                    case "--frames": options.Frames = Count(1); break;
                    case "--screenshot": options.ScreenshotPath = NonEmpty(arg, Value()); break;
                    case "--input-script": options.InputScriptPath = NonEmpty(arg, Value()); break;
                    // Count is not used here because a seed has no lower bound; negative numbers
                    // are accepted.
                    case "--seed":
                        {
                            var text = Value();
                            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                                throw new OptionException($"--seed needs a whole number, not \"{text}\"");
                            options.Seed = seed;
                            break;
                        }
                    case "--device": options.Device = ParseDevice(Value()); break;
                    case "--dev": options.DevelopmentRun = true; break;
                    case "--score-host": options.ScoreHost = NonEmpty(arg, Value()); break;
                    case "--export-audio": options.ExportAudioFolder = NonEmpty(arg, Value()); break;
                    case "--check-content": options.CheckContent = true; break;
                    case "--playtest": options.PlaytestRuns = Count(1); break;
                    case "--skill":
                        {
                            // Compared as written, unlike the device name: "Expert" is refused.
                            var text = Value();
                            if (text is not ("novice" or "average" or "expert"))
                                throw new OptionException($"--skill is novice, average or expert, not \"{text}\"");
                            options.PlaytestSkill = text;
                            break;
                        }
                    case "--report": options.ReportFolder = NonEmpty(arg, Value()); break;
                    case "--headless": options.Headless = true; break;
                    case "--content": options.ContentRoot = NonEmpty(arg, Value()); break;
                    case "--biome": options.Biome = NonEmpty(arg, Value()); break;
                    case "--verify": options.VerifyPath = NonEmpty(arg, Value()); break;
                    case "--replay": options.ReplayPath = NonEmpty(arg, Value()); break;
                    case "--jitter":
                        {
                            // The accepted range is 0 to 1000, both ends included; Count covers
                            // the lower end and the next line the upper.
                            var ms = Count(0);
                            if (ms > 1000) throw new OptionException($"--jitter takes at most 1000 milliseconds, not {ms}");
                            options.FrameJitterMilliseconds = ms;
                            break;
                        }
                    case "--help" or "-h" or "-?": options.ShowHelp = true; break;
                    case "--version": options.ShowVersion = true; break;
                    default:
                        // By now any inline value is cut off, so "--foo=3" is reported as "--foo".
                        // A leading dash decides between a mistyped option and a stray word.
                        throw new OptionException(arg.StartsWith('-') ? $"unknown option {arg} (see --help)" : $"unexpected argument \"{arg}\" (see --help)");
                }
                // The "or" patterns bind tighter than "&&", so the inline value is required for
                // every name listed. Without this check "--headless=false" would switch headless
                // on. A new option that takes no value belongs in this list; the short forms of
                // --help need no entry because they are never split.
                if (inlineValue is not null && arg is "--dev" or "--check-content" or "--headless" or "--help" or "--version")
                    throw new OptionException($"{arg} takes no value");
            }
            catch (OptionException e)
            {
                // Only the parser's own exception becomes a message; any other kind passes through
                // to the caller.
                error = e.Message;
                return false;
            }
        }
        if (options.VerifyPath is not null && options.ReplayPath is not null)
        {
            error = "--verify and --replay exclude each other: verify headless, or watch in the window";
            return false;
        }
        // Checked here rather than in the switch so that "--skill expert --playtest 5" is as good
        // as the reverse order.
        if ((options.PlaytestSkill is not null || options.ReportFolder is not null) && options.PlaytestRuns is null)
        {
            error = "--skill and --report go with --playtest N";
            return false;
        }
        if (options.Biome is not null && !options.DevelopmentRun)
        {
            error = "--biome is a development option: use it with --dev";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Refuses empty and blank text, as from "--screenshot=", because other code tests these
    /// properties against null to see whether the option was given. An accepted value is returned
    /// as it is, without trimming.
    /// </summary>
    private static string NonEmpty(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new OptionException($"{option} needs a non-empty value") : value;

    /// <summary>
    /// Ignores case and surrounding spaces, so " TV " gives SmartTV. An unknown name throws the
    /// private OptionException, which TryParse turns into its error text; a direct caller has to
    /// expect an exception instead.
    /// </summary>
    public static DeviceKind ParseDevice(string text) => text.Trim().ToLowerInvariant() switch
    {
        "desktop" or "pc" => DeviceKind.Desktop,
        "phone" or "mobile" => DeviceKind.Phone,
        "tablet" => DeviceKind.Tablet,
        "tv" or "samsungtv" => DeviceKind.SmartTV,
        "appletv" or "tvos" => DeviceKind.SetTopBox,
        _ => throw new OptionException($"--device must be desktop, phone, tablet, tv or appletv, not \"{text}\""),
    };

    /// <summary>The engine set-up these options ask for; the host adds its services' files.</summary>
    public EngineOptions ToEngineOptions() => ToHeadless().ToEngineOptions();

    /// <summary>What the headless host takes of the command line.</summary>
    public HeadlessOptions ToHeadless() => new()
    {
        Frames = Frames,
        InputScriptPath = InputScriptPath,
        Seed = Seed,
        Device = Device,
        DevelopmentRun = DevelopmentRun,
        ContentRoot = ContentRoot,
    };

    /// <summary>
    /// Lets the nested value readers leave the switch from any depth; its message is shown to the
    /// player unchanged, so it should read as a complete line.
    /// </summary>
    private sealed class OptionException(string message) : Exception(message);
}
