using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net;

namespace ContentServer;

/// <summary>Options of the standalone server: "--root DIR [--port N] [--mirror NAME ...]".</summary>
internal sealed record ServerCommandLine(string Root, int Port)
{
    public const string Usage = "usage: ContentServer --root DIR [--port N] [--mirror NAME ...]   (port 0 or none: a free port; each mirror serves the folder under NAME/ too)";

    /// <summary>Folder names under which the folder is served as well (the sample package's "m1" and "m2").</summary>
    public IReadOnlyList<string> Mirrors { get; init; } = Array.Empty<string>();

    public static bool TryParse(IReadOnlyList<string> args, [NotNullWhen(true)] out ServerCommandLine? options, out string error)
    {
        options = null;
        string? root = null;
        var port = 0;
        var mirrors = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is not ("--root" or "--port" or "--mirror"))
            {
                error = $"unknown argument: {name}";
                return false;
            }

            if (i + 1 >= args.Count)
            {
                error = $"{name} needs a value";
                return false;
            }

            var value = args[++i];
            if (name == "--root")
            {
                root = value;
            }
            else if (name == "--mirror")
            {
                if (value.Length == 0 || value.Contains('/'))
                {
                    error = $"--mirror takes one folder name: {value}";
                    return false;
                }

                mirrors.Add(value);
            }
            else if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > IPEndPoint.MaxPort)
            {
                error = $"--port must be a number from 0 to {IPEndPoint.MaxPort}: {value}";
                return false;
            }
        }

        if (string.IsNullOrEmpty(root))
        {
            error = "--root is required";
            return false;
        }

        options = new ServerCommandLine(root, port) { Mirrors = mirrors.Count == 0 ? Array.Empty<string>() : mirrors };
        error = "";
        return true;
    }
}
