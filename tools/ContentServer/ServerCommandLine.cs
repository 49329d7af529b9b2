using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net;

namespace ContentServer;

/// <summary>Options of the standalone server: "--root DIR [--port N]".</summary>
internal sealed record ServerCommandLine(string Root, int Port)
{
    public const string Usage = "usage: ContentServer --root DIR [--port N]   (port 0 or none: a free port)";

    public static bool TryParse(IReadOnlyList<string> args, [NotNullWhen(true)] out ServerCommandLine? options, out string error)
    {
        options = null;
        string? root = null;
        var port = 0;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is not ("--root" or "--port"))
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

        options = new ServerCommandLine(root, port);
        error = "";
        return true;
    }
}
