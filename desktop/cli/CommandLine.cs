/*
 * Turns the argument list into a CommandLineResult: options to run with, a request for the usage
 * or the version, or the first error met. Parse walks the arguments once from left to right, looks
 * up each name in Table to learn whether it takes a value, and converts that value in a switch.
 * Rules that span several options are checked after the walk, so the order of the arguments does
 * not matter to them. Table also feeds the usage text, so a new option needs both a row there and
 * a case in Parse; a row alone would be accepted and do nothing.
 */
using System.Globalization;
using System.Text;

namespace Tallyshot.Desktop.Cli;

/// <summary>
/// Reads the executable's options. Values follow their option as the next argument or after
/// '=' (<c>--frames 600</c> or <c>--frames=600</c>). Anything unknown, missing, repeated or out of
/// range is reported by name, so a mistyped run stops at once instead of doing something else.
/// </summary>
public static partial class CommandLine
{
    /// <summary>Largest frame cap accepted; beyond it a typo is more likely than a wish.</summary>
    public const int MaxFps = 1000;

    /// <summary>The options in the order the usage lists them: name, value placeholder (null for a switch), meaning.</summary>
    static readonly (string Name, string? Value, string Help)[] Table =
    [
        ("--data-dir", "DIR", "data folder (default: $XDG_DATA_HOME/tallyshot or ~/.local/share/tallyshot; the application-data folder on Windows and macOS)"),
        ("--seed", "N", "seed of the random source (default: from the clock; logged)"),
        ("--headless", null, "no window: fixed 1/60 s frames, as fast as the machine runs them"),
        ("--frames", "N", "stop after N frames"),
        ("--levels", "N", "stop after N levels have ended (won or lost)"),
        ("--autoplay", null, "a built-in player presses start, steers, shoots, takes rewards, retries"),
        ("--screenshot", "FILE", "save the last frame as PNG before exiting (window only)"),
        ("--ads", "fill|none|flaky", "the simulated ad network's fill (default: fill)"),
        ("--palette", "normal|safe", "the colours of plus and minus: safe draws them blue and orange with + and - marks, apart for colour-blind eyes; kept as the menu's setting (default: the setting, normal at first)"),
        ("--dump", "FILE", "write a JSON snapshot of the scene at exit"),
        ("--fps", "N", $"frame cap of the window (default {HostOptions.DefaultFps}; 0 = uncapped; at most {MaxFps})"),
        ("--summary", null, "at exit print one JSON line about the run"),
        ("--record", "FILE", "write the seed, the ads fill, the starting progress and every frame's input to FILE at exit"),
        ("--replay", "FILE", "play a recorded run again, headless or in the window: the same game, frame by frame"),
        ("--verbose", null, "show informational log lines on the console too"),
        ("--version", null, "show the version and exit"),
        ("--help", null, "show this help"),
    ];

    /// <summary>How to call this executable, by the name it was started as, with every option.</summary>
    public static string Usage { get; } = UsageFor(Environment.ProcessPath);

    /// <summary>
    /// The usage for the program at <paramref name="processPath"/>. The released game is the
    /// executable a player starts (tallyshot, tallyshot.exe), so it names itself. A build from the
    /// source keeps the project's own name: it is run with dotnet run from the source folder, or
    /// as the built executable; a process that is the dotnet host runs the built library.
    /// </summary>
    public static string UsageFor(string? processPath)
    {
        const string assembly = BuiltAssemblyName;
        // A process path that is null or empty falls back to the released name, so the usage can
        // be built in any case.
        string file = string.IsNullOrEmpty(processPath) ? "tallyshot" : System.IO.Path.GetFileName(processPath);
        // The dotnet host gives one way to call the program, and the project's own executable
        // gives two, so BuildUsage takes an array. Any other name is shown as it stands: a path
        // ending in tallyshot.exe yields "tallyshot.exe".
        string[] ways =
            IsProgram(file, "dotnet") ? [$"dotnet {assembly}.dll"]
            : IsProgram(file, assembly) ? ["dotnet run --project desktop --", file]
            : [file];
        return BuildUsage(ways);
    }

    // The project's name has a dot in it, so a file name is compared whole, with or without ".exe".
    static bool IsProgram(string file, string name) =>
        file.Equals(name, StringComparison.OrdinalIgnoreCase) || file.Equals(name + ".exe", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Stops at the first problem and returns it as a Fail result; a null list throws instead. An
    /// empty list gives a Run result with the defaults.
    /// </summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // These stay null until their option is given. The replay check below relies on that to
        // tell "--seed 0" from no seed at all, so defaults are filled in only when the HostOptions
        // are built.
        string? dataDir = null, screenshot = null, dump = null, record = null, replay = null;
        long? seed = null;
        int? frames = null, levels = null, fps = null;
        AdsFill? ads = null;
        PaletteLook? palette = null;
        bool headless = false, autoplay = false, summary = false, verbose = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Help wins over whatever follows it, but not over an earlier error: "--help --bogus"
            // shows the usage, while "--bogus --help" fails. "--help=x" does not match here and is
            // refused below as a switch given a value.
            if (arg is "-h" or "-?" or "--help") return CommandLineResult.Help();
            // Bare words, single-dash options and a lone "--" all end here; there is no
            // end-of-options marker.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return CommandLineResult.Fail($"unexpected argument '{arg}'");

            string name = arg;
            string? inlineValue = null;
            // Only the first '=' splits, so "--dump=a=b.json" gives the value "a=b.json".
            // "--frames=" gives an empty value rather than none, which Count then refuses.
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0) { name = arg[..eq]; inlineValue = arg[(eq + 1)..]; }

            int row = Array.FindIndex(Table, r => r.Name == name);
            if (row < 0) return CommandLineResult.Fail($"unknown option '{name}'");
            // The name is stored without its value, so "--seed=1 --seed 2" counts as a repeat.
            if (!seen.Add(name)) return CommandLineResult.Fail($"{name} is given more than once");

            string? value = null;
            // A separate value must not start with "--", so "--dump --summary" reports a missing
            // value instead of swallowing the next option. A single dash passes, which lets
            // "--seed -5" work; a path starting with "--" needs the '=' form. Past this block
            // value is non-null for each option that takes one, which the value! uses below depend
            // on.
            if (Table[row].Value is null)
            {
                if (inlineValue is not null) return CommandLineResult.Fail($"{name} takes no value");
            }
            else if (inlineValue is not null) value = inlineValue;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else return CommandLineResult.Fail($"{name} needs a value ({Table[row].Value})");

            string? error = null;
            switch (name)
            {
                case "--data-dir": error = PathValue(name, value!, out dataDir); break;
                case "--seed":
                    if (long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long s)) seed = s;
                    else error = $"{name}: '{value}' is not a whole number";
                    break;
                case "--headless": headless = true; break;
                case "--frames": error = Count(name, value!, int.MaxValue, out frames); break;
                case "--levels": error = Count(name, value!, int.MaxValue, out levels); break;
                case "--autoplay": autoplay = true; break;
                case "--screenshot": error = PathValue(name, value!, out screenshot); break;
                case "--ads":
                    // The words are matched exactly, in lower case; anything else leaves null,
                    // which the next line turns into the error.
                    ads = value switch { "fill" => AdsFill.Fill, "none" => AdsFill.None, "flaky" => AdsFill.Flaky, _ => null };
                    if (ads is null) error = $"{name}: '{value}' is not one of fill, none, flaky";
                    break;
                case "--palette":
                    palette = value switch { "normal" => PaletteLook.Normal, "safe" => PaletteLook.Safe, _ => null };
                    if (palette is null) error = $"{name}: '{value}' is not one of normal, safe";
                    break;
                case "--dump": error = PathValue(name, value!, out dump); break;
                case "--fps": error = Count(name, value!, MaxFps, out fps); break;
                case "--summary": summary = true; break;
                case "--record": error = PathValue(name, value!, out record); break;
                case "--replay": error = PathValue(name, value!, out replay); break;
                case "--verbose": verbose = true; break;
                case "--version": return CommandLineResult.Version();
            }
            if (error is not null) return CommandLineResult.Fail(error);
        }

        if (headless && screenshot is not null)
            return CommandLineResult.Fail("--screenshot needs a window, so it cannot be used with --headless");

        // Null checks make even "--ads fill" clash, though it equals the default. The clash named
        // is the first in this chain, not the first typed: "--frames 5 --seed 1" names --seed.
        if (replay is not null)
        {
            // The recording fixes what makes the game: its own seed, ads fill, input and length.
            string? clash = seed is not null ? "--seed" : ads is not null ? "--ads" : autoplay ? "--autoplay" : frames is not null ? "--frames" : levels is not null ? "--levels" : palette is not null ? "--palette" : record is not null ? "--record" : null;
            if (clash is not null) return CommandLineResult.Fail($"--replay plays the recorded seed, ads fill, palette, input and length, so it cannot be used with {clash}");
        }

        return CommandLineResult.Run(new HostOptions
        {
            DataDir = dataDir,
            Seed = seed,
            Headless = headless,
            Frames = frames,
            Levels = levels,
            Autoplay = autoplay,
            Screenshot = screenshot,
            Ads = ads ?? AdsFill.Fill,
            Palette = palette,
            Dump = dump,
            Fps = fps ?? HostOptions.DefaultFps,
            Summary = summary,
            Verbose = verbose,
            Record = record,
            Replay = replay,
        });
    }

    /// <summary>A count from 0 to <paramref name="max"/>.</summary>
    static string? Count(string name, string value, int max, out int? result)
    {
        result = null;
        // Parsing as long lets 3000000000 be reported as out of range rather than as no number.
        // The sign is allowed for the same reason, so -1 gets the range message.
        if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
            return $"{name}: '{value}' is not a whole number";
        if (n < 0 || n > max) return $"{name}: {value} is out of range (0 to {max})";
        // The cast loses nothing, since n lies between 0 and max, itself an int.
        result = (int)n;
        return null;
    }

    static string? PathValue(string name, string value, out string? result)
    {
        result = null;
        if (string.IsNullOrWhiteSpace(value)) return $"{name}: the path is empty";
        // Checks the form only, and the set of invalid characters depends on the platform; whether
        // the path exists is not looked at.
        if (value.AsSpan().IndexOfAny(System.IO.Path.GetInvalidPathChars()) >= 0) return $"{name}: '{value}' is not a valid path";
        result = value;
        return null;
    }

    /// <summary>
    /// Reads Table while the initialiser of Usage runs. Static initialisers run in textual order,
    /// so Table must stay declared above Usage.
    /// </summary>
    static string BuildUsage(string[] ways)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < ways.Length; i++) sb.Append(i == 0 ? "Usage: " : "       ").Append(ways[i]).AppendLine(" [options]");
        sb.AppendLine();
        sb.AppendLine("With no options Tallyshot opens its window and plays.");
        sb.AppendLine();
        sb.AppendLine("Options:");
        // The first pass finds the widest head, the second pads to it plus two. The widest now is
        // "--ads fill|none|flaky" with 21 characters, so each help text starts after 25 columns,
        // the indent included.
        int width = 0;
        foreach (var (name, value, _) in Table) width = Math.Max(width, Head(name, value).Length);
        foreach (var (name, value, help) in Table)
            sb.Append("  ").Append(Head(name, value).PadRight(width + 2)).AppendLine(help);
        sb.AppendLine();
        // These statuses are written by hand, so they must be kept in step with what DesktopHost
        // returns.
        sb.AppendLine("Exit status: 0 done (also when stopped by a signal, after saving), 1 failed (for example");
        sb.AppendLine("no window could be opened), 2 bad options, a --dump/--screenshot/--record file that cannot be");
        sb.AppendLine("written or a --replay file that cannot be played, 3 played but something could not be saved");
        sb.AppendLine("(the summary's notSaved names it).");
        return sb.ToString();
    }

    /// <summary>
    /// Used for both measuring and printing, so the padding fits the text.
    /// </summary>
    static string Head(string name, string? value) => value is null ? name : name + " " + value;
}
