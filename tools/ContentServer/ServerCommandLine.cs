/*
 * Reads the standalone server's arguments into an immutable set of options. TryParse walks the
 * list once, taking each option with the value after it, and leaves the grammar of --fault to
 * FaultOption.TryParse. The first bad argument ends the walk with false and a message, and the
 * root is checked only after the walk, since options may come in any order.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net;

namespace ContentServer;

/// <summary>Options of the standalone server: "--root DIR [--port N] [--mirror NAME ...] [--fault PATH-PREFIX:KIND[:ARGS] ...]".</summary>
internal sealed record ServerCommandLine(string Root, int Port)
{
    public const string Usage = "usage: ContentServer --root DIR [--port N] [--mirror NAME ...] [--fault PATH-PREFIX:KIND[:ARGS] ...]\n"
        + "  --port N        0 or none: a free port\n"
        + "  --mirror NAME   serve the folder under NAME/ too\n"
        + "  --fault P:K[:A] answer requests for path P (a prefix ending in / covers the folder under it) with fault K:\n"
        + FaultOption.Kinds
        + "  --help          show this text";

    /// <summary>Folder names under which the folder is served as well (the sample package's "m1" and "m2").</summary>
    public IReadOnlyList<string> Mirrors { get; init; } = Array.Empty<string>();

    /// <summary>The faults to serve, in the order given.</summary>
    public IReadOnlyList<FaultOption> Faults { get; init; } = Array.Empty<FaultOption>();

    /// <summary>Whether the user asked for the help text instead of a server.</summary>
    public bool HelpRequested { get; init; }

    /// <summary>
    /// A repeated --root or --port replaces the earlier value, while --mirror and --fault add up.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, [NotNullWhen(true)] out ServerCommandLine? options, out string error)
    {
        options = null;
        string? root = null;
        var port = 0;
        var mirrors = new List<string>();
        var faults = new List<FaultOption>();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Help wins as soon as it is reached, so it needs no --root and later arguments go
            // unread, but a bad argument before it still fails.
            if (name is "--help" or "-h")
            {
                options = new ServerCommandLine("", 0) { HelpRequested = true };
                error = "";
                return true;
            }

            if (name is not ("--root" or "--port" or "--mirror" or "--fault"))
            {
                error = $"unknown argument: {name}";
                return false;
            }

            if (i + 1 >= args.Count)
            {
                error = $"{name} needs a value";
                return false;
            }

            // The next argument is taken as the value whatever it looks like: "--root --help"
            // makes "--help" the root. Advancing i here keeps the loop from reading the value as
            // an option.
            var value = args[++i];
            if (name == "--root")
            {
                root = value;
            }
            else if (name == "--fault")
            {
                if (!FaultOption.TryParse(value, out var fault, out error))
                {
                    return false;
                }

                faults.Add(fault);
            }
            else if (name == "--mirror")
            {
                if (value.Length == 0 || value.Contains('/'))
                {
                    error = $"--mirror takes one folder name: {value}";
                    return false;
                }

                // Only --port is left at this point. "-1" fails because NumberStyles.None allows
                // no sign, and "65536" parses but exceeds MaxPort, 65535.
                mirrors.Add(value);
            }
            else if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > IPEndPoint.MaxPort)
            {
                error = $"--port must be a number from 0 to {IPEndPoint.MaxPort}: {value}";
                return false;
            }
        }

        // Catches both a missing --root and one given as an empty string.
        if (string.IsNullOrEmpty(root))
        {
            error = "--root is required";
            return false;
        }

        options = new ServerCommandLine(root, port)
        {
            Mirrors = mirrors.Count == 0 ? Array.Empty<string>() : mirrors,
            Faults = faults.Count == 0 ? Array.Empty<FaultOption>() : faults,
        };
        error = "";
        return true;
    }
}
