using Engine.App;

namespace Desktop;

/// <summary>
/// How the desktop host runs: parsed from its command line, or made in code by the tests and benchmarks that run
/// the host in their own process.
/// </summary>
public sealed record HostOptions
{
    /// <summary>
    /// Every option: its form, what it does and its default, as --help prints them. Made when asked for: the
    /// default data folder is looked up from the system, which a start that is given --data need not pay for.
    /// </summary>
    public static IReadOnlyList<(string Form, string Meaning)> Options =>
    [
        ("--data DIR", "the client's writable folder (default: " + DefaultDataFolder() + ")"),
        ("--cdn URL", "an http or https content server to use (default: the sample content served in this process)"),
        ("--platform android|ios", "which phone's native side is simulated (default: android)"),
        ("--headless", "run without a window; needs --frames (default: a 1280x720 window)"),
        ("--frames N", "run N frames, then exit (default: until the window is closed or the client quits)"),
        ("--screenshot FILE", "save the window as a PNG after the last of --frames N (default: none)"),
        ("--input FILE", "play the mouse script FILE instead of the real mouse, for window tests (default: the mouse)"),
        ("--verbose", "show every log line on the console (default: warnings and errors, one line each)"),
        ("--help, -h", "print this help and exit"),
    ];

    public static string Usage => "usage: Desktop [--data DIR] [--cdn URL] [--platform android|ios] [--headless] [--frames N] [--screenshot FILE] [--input FILE] [--verbose] [--help]";

    /// <summary>The usage line and one line per option.</summary>
    public static string Help
    {
        get
        {
            var width = Options.Max(static option => option.Form.Length) + 2;
            return Usage + Environment.NewLine + Environment.NewLine
                + string.Join(Environment.NewLine, Options.Select(option => "  " + option.Form.PadRight(width) + option.Meaning));
        }
    }

    private string? dataFolder;

    /// <summary>Whether the help was asked for; nothing else is done then.</summary>
    public bool ShowHelp { get; init; }

    /// <summary>Whether the console shows every log line rather than warnings and errors only.</summary>
    public bool Verbose { get; init; }

    /// <summary>The app's writable folder: the one given, or the user's data folder.</summary>
    public string DataFolder
    {
        get => dataFolder ??= DefaultDataFolder();
        init => dataFolder = value;
    }

    /// <summary>
    /// The content folder the built-in server serves: the sample content the build wrote beside the app unless
    /// given (a test serves a copy of its own). Not on the command line.
    /// </summary>
    public string ContentFolder { get; init; } = ContentConnection.SampleContentFolder;

    /// <summary>A content server to use instead of the built-in one; null starts the built-in one.</summary>
    public string? ContentUrl { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    public bool Headless { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window closes or the app quits.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>For window tests: mouse input scripted per frame (see <see cref="ScriptedPointer"/>) instead of the real mouse.</summary>
    public ScriptedPointer? ScriptedInput { get; init; }

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--data":
                    options = options with { DataFolder = Path.GetFullPath(Value(args, ref i, arg)) };
                    break;
                case "--cdn":
                    options = options with { ContentUrl = ParseUrl(Value(args, ref i, arg)) };
                    break;
                case "--platform":
                    options = options with { Platform = ParsePlatform(Value(args, ref i, arg)) };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--verbose":
                    options = options with { Verbose = true };
                    break;
                case "--help" or "-h":
                    return new HostOptions { ShowHelp = true };
                case "--frames":
                    var text = Value(args, ref i, arg);
                    if (!TryParseDigits(text, out var frames) || frames < 1)
                    {
                        throw new ArgumentException($"--frames needs a positive whole number, not '{text}'");
                    }

                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = Path.GetFullPath(Value(args, ref i, arg)) };
                    break;
                case "--input":
                    var script = Value(args, ref i, arg);
                    options = options with { ScriptedInput = File.Exists(script)
                        ? ScriptedPointer.Load(script)
                        : throw new ArgumentException($"--input file '{script}' does not exist") };
                    break;
                default:
                    throw new ArgumentException($"unknown option '{arg}'");
            }
        }

        if (options.ScreenshotPath != null && options.Headless)
        {
            throw new ArgumentException("--screenshot needs a window; leave out --headless");
        }

        if (options.ScreenshotPath != null && options.Frames == null)
        {
            throw new ArgumentException("--screenshot needs --frames N");
        }

        if (options.ScriptedInput != null && options.Headless)
        {
            throw new ArgumentException("--input needs a window; leave out --headless");
        }

        if (options.Headless && options.Frames == null)
        {
            throw new ArgumentException("--headless needs --frames N");
        }

        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count)
        {
            throw new ArgumentException($"{option} needs a value");
        }

        return args[++i];
    }

    /// <summary>
    /// A whole number written in ASCII digits alone (no sign, space or separator) that fits an int. Parsed by hand:
    /// the number parser's culture data would load the culture library on the main thread at the first line of
    /// every start.
    /// </summary>
    private static bool TryParseDigits(string text, out int value)
    {
        value = 0;
        if (text.Length == 0)
        {
            return false;
        }

        long parsed = 0;
        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c) || (parsed = parsed * 10 + (c - '0')) > int.MaxValue)
            {
                return false;
            }
        }

        value = (int)parsed;
        return true;
    }

    private static RuntimePlatform ParsePlatform(string text) => text.ToLowerInvariant() switch
    {
        "android" => RuntimePlatform.Android,
        "ios" => RuntimePlatform.IPhone,
        var other => throw new ArgumentException($"unknown platform '{other}' (android or ios)"),
    };

    private static string ParseUrl(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"--cdn needs an http or https URL, not '{text}'");
        }

        return uri.AbsoluteUri.EndsWith('/') ? uri.AbsoluteUri : uri.AbsoluteUri + "/";
    }

    private static string DefaultDataFolder()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(local))
        {
            local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(local, "Orvane");
    }
}
