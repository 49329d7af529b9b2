using System.Text;

namespace ContentServer;

/// <summary>One request as the server received it, in arrival order in the request log.</summary>
/// <param name="Method">HTTP method, upper case ("GET", "HEAD", "POST").</param>
/// <param name="Path">Decoded path with a leading "/", without the query.</param>
/// <param name="Query">Query text without the leading "?"; empty when there was none.</param>
/// <param name="Body">Request body; empty for GET and HEAD.</param>
/// <param name="ContentType">The Content-Type header exactly as sent; empty when there was none.</param>
/// <param name="RemoteAddress">The address the request came from, as services that answer with it see it.</param>
public sealed record RequestRecord(string Method, string Path, string Query, byte[] Body, string ContentType = "", string RemoteAddress = "")
{
    /// <summary>The body decoded as UTF-8, for handlers and tests that exchange text or JSON.</summary>
    public string BodyText => Encoding.UTF8.GetString(Body);
}
