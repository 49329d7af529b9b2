using System.Text;

namespace ContentServer;

/// <summary>What a mapped GET or POST handler answers: status, content type and the whole body.</summary>
public sealed record ContentReply(int StatusCode, string ContentType, byte[] Body)
{
    public static ContentReply Json(string json, int statusCode = 200) =>
        new(statusCode, ContentTypes.Json, Encoding.UTF8.GetBytes(json));

    public static ContentReply Text(string text, int statusCode = 200) =>
        new(statusCode, ContentTypes.Text, Encoding.UTF8.GetBytes(text));

    public static ContentReply Bytes(byte[] body, string contentType = ContentTypes.Binary) =>
        new(200, contentType, body);
}
