/*
 * Carries one response from the factory that builds it to the code that sends it. Replies wrap
 * bytes already in memory, while file responses take over an open FileStream. The instance owns
 * its body, so disposing it closes the file.
 */
using System.Text;

namespace ContentServer;

/// <summary>
/// A response ready to go out: status, headers and a body stream positioned at its first byte.
/// Files are streamed rather than read whole, so large packs cost no memory.
/// </summary>
internal sealed class ServedContent : IAsyncDisposable
{
    private ServedContent(int statusCode, string contentType, Stream body, long length)
    {
        StatusCode = statusCode;
        ContentType = contentType;
        Body = body;
        Length = length;
    }

    public int StatusCode { get; }

    public string ContentType { get; }

    public Stream Body { get; }

    /// <summary>Bytes the body carries; sent as Content-Length.</summary>
    public long Length { get; }

    public string? ContentRange { get; private init; }

    public bool AcceptsRanges { get; private init; }

    public static ServedContent FromReply(ContentReply reply) =>
        new(reply.StatusCode, reply.ContentType, new MemoryStream(reply.Body, writable: false), reply.Body.Length);

    public static ServedContent Text(int statusCode, string text) => FromReply(ContentReply.Text(text, statusCode));

    public static ServedContent NotFound() => Text(404, "Not found");

    public static ServedContent FromFile(FileStream file, string contentType, ByteRange range, bool partial)
    {
        var fileLength = file.Length;
        // The stream still runs to the end of the file, so Length alone marks where the range
        // stops. A partial range with Start 100 and Length 50 seeks to 100 and gives status 206
        // with Length 50.
        file.Position = range.Start;
        return new ServedContent(partial ? 206 : 200, contentType, file, range.Length)
        {
            ContentRange = partial ? range.ContentRange(fileLength) : null,
            AcceptsRanges = true,
        };
    }

    public static ServedContent RangeNotSatisfiable(FileStream file)
    {
        // Read before the dispose, because Length throws on a closed FileStream. The 416 has an
        // empty body, so nothing later would close the file.
        var fileLength = file.Length;
        file.Dispose();
        return new ServedContent(416, ContentTypes.Text, Stream.Null, 0)
        {
            ContentRange = ByteRange.Unsatisfiable(fileLength),
            AcceptsRanges = true,
        };
    }

    public ValueTask DisposeAsync() => Body.DisposeAsync();

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{StatusCode} {ContentType} {Length} bytes");
}
