/*
 * Turns the argument array into a GameAppOptions in one pass from left to right, then refuses
 * combinations that cannot work together. Parse holds small local functions that take an option's
 * value from the next argument and check it, so most options are a single line in its switch.
 * Every refusal is a ParseException whose message names the option and ends the parse at the first
 * problem. Some checks look at the disk, so the result can depend on the current folder and on
 * which files exist.
 */
using System.Globalization;
using FlipBox.Advertising;
using FlipBox.Core;
using FlipBox.Services;

namespace FlipBox.Desktop;

/// <summary>Reads the command line into the run's options. Bad input gives a one-line error and exit code 2.</summary>
public static class CommandLine
{
    /// <summary>
    /// This text is kept by hand beside the switch in Parse: a new option needs a case there and a
    /// line here, and defaults quoted here must follow the code that applies them. In the raw
    /// string, the closing quotes' indentation is cut from each line, so no line of text may be
    /// indented less than they are.
    /// </summary>
    public const string Usage = """
        Usage: flipbox [options]

          --help               show this help and exit
          --version            print the version and the commit it was built from, then exit
          --headless           run without a window (fixed 1/60 s frames, no clock)
          --frames N           stop after N frames (headless default 600)
          --screenshot PATH    save a PNG of the window after --frames frames (default 120), then exit
          --data-dir DIR       keep preferences, caches and the log under DIR
          --seed N             seed the random generator
          --level-file PATH    use this level data text instead of the shipped one
          --level N            start at level N, as if the saved level counter said N
          --moves LIST         press play, then roll by the letters R, L, U, D in turn
          --moves-wait N       leave the open board untouched for N frames before the first move
          --autoplay           let the solver play level after level
          --dump-state         print the run's state as JSON at exit (a window run also on SIGUSR1)
          --solve              print each level's fewest moves and one shortest solution, then exit
          --bench N            run N frames of autoplay uncapped and print frame-time figures
          --bench-baseline N   draw the same board in a bare loop for N frames and print the figures
          --bench-flat N       draw the same board flat (Raylib's unlit cubes, no shadow, no smoothing) for N frames
          --bench-stages       with a bench: finish each drawing stage and print its time
          --redraw-check       draw every frame whole as well, compare it with the kept picture, report and exit 1 on a difference
          --event-log PATH     write each frame, roll, refusal, fall, pass and sound with its wall-clock time to PATH
          --play-sounds WHICH  all (default), effects, music or none: the others play at volume zero (sound measurements)
          --window WxH         open the window (and the bench modes) at this size, e.g. 1920x1080
          --fullscreen         open the window full screen (F11 switches; a played window remembers its size, place and full screen)
          --editor             level editor mode
          --legacy             the older controller with its own level list and gold counter
          --edition NAME       store edition: GooglePlay (default), iOS, Kessory, Dravel, Soliq, Pawnet, Record
          --lang NAME          interface language for this run (one of the 18 names, e.g. Japanese)
          --services URL       the services server for every online feature (time, remote values, levels, catalogue, leaderboard)
          --time-server URL    read the day from this web server's Date header ("off": the computer's clock)
          --remote-config URL  fetch remote values from this JSON document
          --ffmpeg PATH        the ffmpeg program that plays promotion videos (default: found on PATH)
          --gallery DIR        save a screenshot of every main screen into DIR, then exit
          --soak N             headless autoplay with falls, skips, gifts and unlocks through N level loads; checks the log, memory and saved keys
          --adsdk KEY=VALUE    a setting of the ad service layer (as in adsdk.txt), e.g. FailShow=true; repeatable

        Settings that last go in settings.txt in the preference folder, one "name = value" a line:
        edition, lang, services, time-server, remote-config, media-cache-mb.
          --verbose            echo the log to the console
        """;

    /// <summary>
    /// A type of its own lets the caller tell a mistake in the arguments from any other failure and
    /// show just the message.
    /// </summary>
    public sealed class ParseException : Exception
    {
        public ParseException(string message) : base(message) { }
    }

    /// <summary>
    /// Compares without regard to case, so "ios" matches iOS. Parse then stores the text as it was
    /// typed, so whatever reads the option has to ignore case as well.
    /// </summary>
    static bool IsEdition(string v)
    {
        foreach (var n in Editions.Names) if (n.Equals(v, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// Both sides share one upper limit, while the lower limits differ: 640x480 passes, but 480x640
    /// fails on its width. The error for --window builds its range from these same constants.
    /// </summary>
    public const int MinWindowWidth = 640, MinWindowHeight = 480, MaxWindowSide = 16384;

    /// <summary>Reads "WxH" (an x or X between two whole numbers) within the window's limits.</summary>
    public static bool TryParseSize(string v, out int width, out int height)
    {
        // Both results stay 0 on each path that returns false; they are set only after both
        // numbers have passed all the checks.
        width = height = 0;
        // Finds the first x: in "1920x1080" it is at index 4. A second x, as in "1920x1080x2",
        // stays in the height text and fails as a number.
        int x = v.IndexOfAny(['x', 'X']);
        // Covers a missing x (-1), an empty width ("x480") and an empty height ("640x").
        if (x <= 0 || x == v.Length - 1) return false;
        // Digits only: signs, spaces and separators are refused, so "+1920x1080" and "1920 x 1080"
        // both fail. A number too large for an int fails too.
        var digits = NumberStyles.None;
        if (!int.TryParse(v.AsSpan(0, x), digits, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(v.AsSpan(x + 1), digits, CultureInfo.InvariantCulture, out int h)) return false;
        if (w < MinWindowWidth || h < MinWindowHeight || w > MaxWindowSide || h > MaxWindowSide) return false;
        width = w;
        height = h;
        return true;
    }

    /// <summary>
    /// An empty array gives the default options and help = false. A repeated option keeps its last
    /// value, except --adsdk, which collects them. The help flag is returned apart from the
    /// options.
    /// </summary>
    public static (GameAppOptions options, bool help) Parse(string[] args)
    {
        var o = new GameAppOptions();
        bool help = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                // Moves the loop's own index on, so the value is not read again as an option. The
                // next argument is taken whatever it looks like: "--frames --headless" fails
                // because "--headless" is not a number, and not because the value is missing.
                if (i + 1 >= args.Length) throw new ParseException($"{a} needs a value");
                return args[++i];
            }
            int Int(int min)
            {
                // This style allows spaces around the number and a leading sign, so "+5" reads as
                // 5. Text, a value below min and one too large for an int, such as 2147483648,
                // share the same error.
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new ParseException($"{a}: '{v}' is not a whole number from {min} to {int.MaxValue}");
                return n;
            }
            // A value that one of the checks in OptionChecks (or any other) must accept.
            string Checked(Func<string, string?> check)
            {
                // The check returns null to accept the value or a phrase that says what is wrong,
                // which is put after the option's name. The value itself is passed on unchanged.
                var v = Value();
                string? problem = check(v);
                if (problem != null) throw new ParseException($"{a}: {problem}");
                return v;
            }
            switch (a)
            {
                // Only sets a flag and reads on, so a later mistake still throws: "--help
                // --nonsense" ends in an error.
                case "--help": case "-h": help = true; break;
                case "--version": o.ShowVersion = true; break;
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = Int(1); break;
                case "--screenshot": o.ScreenshotPath = Checked(OptionChecks.WritableFile); break;
                case "--data-dir": o.DataDir = Checked(OptionChecks.DataFolder); break;
                case "--seed":
                {
                    // Parsed here and not with Int, because a seed has no lower limit and its
                    // error should not state one; -7 is accepted.
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) throw new ParseException($"--seed: '{v}' is not a whole number");
                    o.Seed = s;
                    break;
                }
                case "--level-file":
                {
                    // The lambda adds the size limit, since Checked takes a check with the path as
                    // its only argument.
                    o.LevelFile = Checked(p => OptionChecks.ReadableFile(p, LevelFiles.MaxBytes));
                    break;
                }
                case "--level": o.StartLevel = Int(1); break;
                case "--moves":
                {
                    // Spaces and commas may separate the letters, and either case is accepted, so
                    // "R, l U" passes. The list is stored as typed, so whatever plays it has to
                    // skip separators and ignore case. An empty list passes too and counts as
                    // given, since later checks test for null.
                    var m = Value();
                    foreach (var ch in m)
                        if (!char.IsWhiteSpace(ch) && ch != ',' && "RLUDrlud".IndexOf(ch) < 0)
                            throw new ParseException($"--moves: '{ch}' is not a move (use R, L, U, D)");
                    o.Moves = m;
                    break;
                }
                // Zero is allowed here and means no wait, which is also why it does not set off
                // the --moves-wait rule after the loop.
                case "--moves-wait": o.MovesWait = Int(0); break;
                case "--autoplay": o.AutoPlay = true; break;
                case "--dump-state": o.DumpState = true; break;
                case "--solve": o.Solve = true; break;
                // The minimum of 1 matters beyond this line: the checks after the loop take a
                // count above 0 to mean that the option was given.
                case "--bench": o.BenchFrames = Int(1); break;
                case "--bench-baseline": o.BenchBaselineFrames = Int(1); break;
                case "--bench-flat": o.BenchFlatFrames = Int(1); break;
                case "--bench-stages": o.BenchStages = true; break;
                case "--redraw-check": o.RedrawCheck = true; break;
                case "--event-log":
                {
                    // Only the folder is checked; the file is neither created nor opened. A bare
                    // name such as "run.log" resolves to the current folder, while a root path has
                    // no parent and gives null, which is refused.
                    var v = Value();
                    var dir = Path.GetDirectoryName(Path.GetFullPath(v));
                    if (dir == null || !Directory.Exists(dir)) throw new ParseException($"--event-log: no folder for '{v}'");
                    o.EventLogPath = v;
                    break;
                }
                case "--play-sounds":
                {
                    // Enum.TryParse alone would also take numbers such as "3" and lists such as
                    // "effects,music", so the value must first be all letters. An empty value
                    // passes the letter test but fails TryParse.
                    var v = Value();
                    if (!v.All(char.IsAsciiLetter) || !Enum.TryParse<SoundSelection>(v, ignoreCase: true, out _))
                        throw new ParseException($"--play-sounds: '{v}' is not one of all, effects, music, none");
                    o.PlaySounds = v;
                    break;
                }
                case "--window":
                {
                    var v = Value();
                    // A failed parse throws before either side is stored, so the options hold both
                    // width and height or neither.
                    if (!TryParseSize(v, out int w, out int h))
                        throw new ParseException($"--window: '{v}' is not a size WxH from {MinWindowWidth}x{MinWindowHeight} to {MaxWindowSide}x{MaxWindowSide} (e.g. 1920x1080)");
                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    break;
                }
                case "--fullscreen": o.FullScreen = true; break;
                case "--editor": o.Editor = true; break;
                case "--verbose": o.EchoLog = true; break;
                case "--legacy": o.Legacy = true; break;
                case "--edition":
                {
                    var v = Value();
                    if (!IsEdition(v)) throw new ParseException($"--edition: unknown edition '{v}' (one of {string.Join(", ", Editions.Names)})");
                    o.Edition = v;
                    break;
                }
                case "--lang":
                {
                    // The parsed language is discarded, as only its validity matters here; the
                    // name is kept as text.
                    var v = Value();
                    if (!LanguageSettings.TryParseName(v, out _)) throw new ParseException($"--lang: unknown language '{v}' (one of {LanguageSettings.Names})");
                    o.Language = v;
                    break;
                }
                case "--time-server":
                {
                    // Unlike the other two address options, this one accepts the word "off", in
                    // any case, in place of an address.
                    var v = Value();
                    if (!v.Equals("off", StringComparison.OrdinalIgnoreCase) && !FlipBox.Engine.Hosting.UrlSafety.IsWebAddress(v))
                        throw new ParseException($"--time-server: '{v}' is not an http or https address (or \"off\")");
                    o.TimeServer = v;
                    break;
                }
                case "--services":
                {
                    var v = Value();
                    if (!FlipBox.Engine.Hosting.UrlSafety.IsWebAddress(v)) throw new ParseException($"--services: '{v}' is not an http or https address");
                    o.Services = v;
                    break;
                }
                case "--remote-config":
                {
                    var v = Value();
                    if (!FlipBox.Engine.Hosting.UrlSafety.IsWebAddress(v)) throw new ParseException($"--remote-config: '{v}' is not an http or https address");
                    o.RemoteConfig = v;
                    break;
                }
                case "--ffmpeg":
                {
                    o.FfmpegPath = Checked(OptionChecks.Program);
                    break;
                }
                // Shares the DataFolder check with --data-dir, so a change to that check affects
                // both, and --render-icon as well.
                case "--gallery": o.GalleryDir = Checked(OptionChecks.DataFolder); break;
                // Release tooling, not for players: not listed in the help.
                case "--render-icon": o.IconDir = Checked(OptionChecks.DataFolder); break;
                case "--soak": o.SoakLevels = Int(1); break;
                case "--adsdk":
                {
                    // Adds to a list where other options overwrite, so several settings can be
                    // given and they keep their order on the command line.
                    o.AdSdkLines.Add(Checked(SoliqAdSettings.Check));
                    break;
                }
                // Also catches a stray word that follows no option, such as a second value after
                // --level.
                default: throw new ParseException($"unknown option '{a}' (see --help)");
            }
        }
        // The combination checks wait until all arguments are read, so the order of options makes
        // no difference: --moves-wait may come before --moves.
        if (o.MovesWait > 0 && o.Moves == null) throw new ParseException("--moves-wait needs --moves");
        if (o.Moves != null && o.AutoPlay) throw new ParseException("--moves and --autoplay cannot be used together");
        // Counts how many of the three benches were asked for. --bench 100 with --bench-flat 100
        // gives 1 + 0 + 1 = 2 and is refused; one alone, or none, passes.
        if ((o.BenchFrames > 0 ? 1 : 0) + (o.BenchBaselineFrames > 0 ? 1 : 0) + (o.BenchFlatFrames > 0 ? 1 : 0) > 1)
            throw new ParseException("--bench, --bench-baseline and --bench-flat cannot be used together (run one after the other)");
        // Stage times are taken inside a bench run, so at least one of the three counts must be
        // set.
        if (o.BenchStages && o.BenchFrames == 0 && o.BenchBaselineFrames == 0 && o.BenchFlatFrames == 0)
            throw new ParseException("--bench-stages needs --bench, --bench-baseline or --bench-flat");
        if (o.Legacy && o.Editor) throw new ParseException("--legacy and --editor cannot be used together");
        // A headless run has no window to read pixels from, which rules out this option and
        // --redraw-check below.
        if (o.Headless && o.ScreenshotPath != null) throw new ParseException("--screenshot needs the window; it cannot be used with --headless");
        if (o.Headless && o.RedrawCheck) throw new ParseException("--redraw-check needs the window; it cannot be used with --headless");
        return (o, help);
    }
}
