using Microsoft.AspNetCore.WebUtilities;

namespace ContentServer.Services;

/// <summary>The decoded arguments of a request's query, read by name; a missing one reads as empty text.</summary>
internal sealed class QueryArguments
{
    private readonly Dictionary<string, Microsoft.Extensions.Primitives.StringValues> values;

    private QueryArguments(Dictionary<string, Microsoft.Extensions.Primitives.StringValues> values) => this.values = values;

    public static QueryArguments Of(RequestRecord request) => new(QueryHelpers.ParseQuery("?" + request.Query));

    public string this[string name] => values.TryGetValue(name, out var value) ? value.ToString() : "";
}
