/*
 * Turns the text of one --fault argument into a Fault that can later be installed on a server.
 * TryParse splits the text at its colons, keeps the first piece as the path and passes the kind
 * and the remaining pieces to TryMake, which checks the argument count, reads numbers through
 * TryNumber and calls the matching Fault factory. Bad input comes back as false with a message for
 * the user, not as an exception. ApplyTo is a separate step because the arguments are parsed
 * before a server exists.
 */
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
        // Every colon splits, so a path cannot contain one. "m1/:trickle:10:500" gives the path
        // "m1/", the kind "trickle" and the arguments "10" and "500".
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

    private static bool TryMake(string kind, string[] arguments, [NotNullWhen(true)] out Fault? fault, out string error)
    {
        fault = null;
        error = "";
        long first = 0;
        long second = 0;
        // The highest number of numeric arguments the kind takes, or a marker: -1 for stall with
        // "headers", -2 for an unknown kind. "stall:other" yields 0 and is then refused for having
        // an argument.
        var counts = kind switch
        {
            "refuse" or "wrong" or "redirect" or "endless" => 0,
            "stall" => arguments.Length == 1 && arguments[0] == "headers" ? -1 : 0,
            "status" or "cut" or "huge" => 1,
            "trickle" => 2,
            _ => -2,
        };
        if (counts == -2)
        {
            error = $"unknown fault kind \"{kind}\"";
            return false;
        }

        if (counts >= 0 && arguments.Length > counts)
        {
            error = $"{kind} takes at most {counts} argument(s)";
            return false;
        }

        // A missing number passes as 0, so the defaults below are chosen by arguments.Length and
        // not by value: "status" means 500, while "status:0" hands 0 to the factory.
        if (counts > 0 && (!TryNumber(arguments, 0, out first) || !TryNumber(arguments, 1, out second)))
        {
            error = $"the arguments of {kind} are whole numbers";
            return false;
        }

        // The checked casts throw OverflowException for numbers beyond int, and an
        // ArgumentException raised while the fault is built is treated alike, so both end as a
        // parse error.
        try
        {
            fault = kind switch
            {
                "refuse" => Fault.Refuse(),
                "wrong" => Fault.WrongBytes(),
                "redirect" => Fault.RedirectLoop(),
                "endless" => Fault.EndlessBody(),
                "stall" => Fault.Stall(afterHeaders: counts == -1),
                "status" => Fault.Status(arguments.Length > 0 ? checked((int)first) : 500, "fault injected by --fault"),
                "cut" => Fault.CutShort(first),
                "huge" => Fault.HugeLength(arguments.Length > 0 ? first : 1L << 40),
                _ => Fault.Trickle(arguments.Length > 0 ? checked((int)first) : 1, TimeSpan.FromMilliseconds(arguments.Length > 1 ? second : 4000)),
            };
            return true;
        }
        catch (Exception refused) when (refused is ArgumentException or OverflowException)
        {
            error = refused.Message;
            return false;
        }
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so signs, spaces and separators fail, as does a number
    /// too large for long.
    /// </summary>
    private static bool TryNumber(string[] arguments, int index, out long value)
    {
        value = 0;
        return index >= arguments.Length || long.TryParse(arguments[index], NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
