using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace ContentServer;

/// <summary>
/// One "--fault PATH-PREFIX:KIND[:ARGS]" of the standalone server: a fault for one path, or (a prefix ending in
/// "/") for every path under a folder, so that a client can be tried against each misbehaviour by hand.
/// </summary>
public sealed record FaultOption(string Path, bool UnderFolder, Fault Fault, string Text)
{
    /// <summary>The kinds and their arguments, as the help lists them.</summary>
    public const string Kinds = """
          refuse                     drop the connection without an answer
          status[:CODE]              answer with an error status (400 to 599, default 500)
          stall[:headers]            send nothing (or only the headers) and hold the connection
          cut[:BYTES]                declare the whole length, send BYTES (default 0) and drop the connection
          wrong                      send a body of the right length with every byte wrong
          trickle[:BYTES[:MS]]       send BYTES (default 1) every MS milliseconds (default 4000)
          redirect                   redirect to the same path again, for ever
          endless                    send a body without a length that never ends
          huge[:LENGTH]              declare LENGTH bytes (default 1 TiB), send the real body and hold
        """;

    /// <summary>Applies the fault to <paramref name="server"/>.</summary>
    public void ApplyTo(LoopbackContentServer server)
    {
        if (UnderFolder)
        {
            server.SetFaultUnder(Path, Fault);
        }
        else
        {
            server.SetFault(Path, Fault);
        }
    }

    public static bool TryParse(string text, [NotNullWhen(true)] out FaultOption? option, out string error)
    {
        option = null;
        var parts = text.Split(':');
        if (parts.Length < 2 || parts[0].Length == 0)
        {
            error = $"--fault takes PATH-PREFIX:KIND[:ARGS]: {text}";
            return false;
        }

        var path = parts[0];
        var arguments = parts[2..];
        if (!TryMake(parts[1], arguments, out var fault, out error))
        {
            error = $"--fault {text}: {error}";
            return false;
        }

        option = new FaultOption(path, path.EndsWith('/'), fault, text);
        return true;
    }

    /// <summary>Each kind: the arguments it takes at most, and how it is made from them (numbers, or "headers").</summary>
    private static readonly Dictionary<string, (int MaxArguments, Func<string[], Fault> Make)> Factories = new(StringComparer.Ordinal)
    {
        ["refuse"] = (0, static _ => Fault.Refuse()),
        ["wrong"] = (0, static _ => Fault.WrongBytes()),
        ["redirect"] = (0, static _ => Fault.RedirectLoop()),
        ["endless"] = (0, static _ => Fault.EndlessBody()),
        ["stall"] = (1, static args => args.Length == 0 || args[0] == "headers"
            ? Fault.Stall(afterHeaders: args.Length == 1)
            : throw new ArgumentException("stall takes only \"headers\"")),
        ["status"] = (1, static args => Fault.Status((int)Number(args, 0, 500), "fault injected by --fault")),
        ["cut"] = (1, static args => Fault.CutShort(Number(args, 0, 0))),
        ["huge"] = (1, static args => Fault.HugeLength(Number(args, 0, 1L << 40))),
        ["trickle"] = (2, static args => Fault.Trickle((int)Number(args, 0, 1), TimeSpan.FromMilliseconds(Number(args, 1, 4000)))),
    };

    private static bool TryMake(string kind, string[] arguments, [NotNullWhen(true)] out Fault? fault, out string error)
    {
        fault = null;
        error = "";
        if (!Factories.TryGetValue(kind, out var factory))
        {
            error = $"unknown fault kind \"{kind}\"";
            return false;
        }

        if (arguments.Length > factory.MaxArguments)
        {
            error = $"{kind} takes at most {factory.MaxArguments} argument(s)";
            return false;
        }

        try
        {
            fault = factory.Make(arguments);
            return true;
        }
        catch (FormatException)
        {
            error = $"the arguments of {kind} are whole numbers";
            return false;
        }
        catch (Exception refused) when (refused is ArgumentException or OverflowException)
        {
            error = refused.Message;
            return false;
        }
    }

    /// <summary>The argument at <paramref name="index"/> as a whole number, or <paramref name="absent"/> when it is not given.</summary>
    private static long Number(string[] arguments, int index, long absent) =>
        index >= arguments.Length ? absent : long.Parse(arguments[index], NumberStyles.None, CultureInfo.InvariantCulture);
}
