using System.Net.Http.Headers;
using System.Text;

namespace Orvane
{
    /// <summary>What a POST got back: the status code and the body as text.</summary>
    public readonly record struct SdkPostReply(int StatusCode, string Body)
    {
        public bool IsSuccess => StatusCode is >= 200 and < 300;
    }

    /// <summary>Sends one text body with HTTP POST; the SDK bridge's only way onto the network.</summary>
    public interface ISdkHttpPoster : IDisposable
    {
        /// <summary>Posts content as UTF-8 with the Content-Type header exactly contentType.</summary>
        Task<SdkPostReply> PostAsync(string url, string content, string contentType);
    }

    /// <summary>A POST answered with an error status; the body is kept for callers that want the error page.</summary>
    public sealed class SdkPostException(int statusCode, string body)
        : HttpRequestException($"POST answered with status {statusCode}", null, (System.Net.HttpStatusCode)statusCode)
    {
        public string Body { get; } = body;
    }

    /// <summary>
    /// The POST over one shared HttpClient. Its awaits keep the caller's synchronization context on purpose:
    /// each step of a post started on the main thread resumes there.
    /// </summary>
    public sealed class SdkHttpPoster(TimeSpan timeout) : ISdkHttpPoster
    {
        private readonly HttpClient client = new() { Timeout = timeout };

        public async Task<SdkPostReply> PostAsync(string url, string content, string contentType)
        {
            ArgumentNullException.ThrowIfNull(content);
            using var body = new ByteArrayContent(Encoding.UTF8.GetBytes(content));
            // Parsing rejects a malformed type; the parsed value carries no charset unless the caller gave one.
            body.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            using var response = await client.PostAsync(url, body);
            var text = await response.Content.ReadAsStringAsync();
            return new SdkPostReply((int)response.StatusCode, text);
        }

        public void Dispose() => client.Dispose();
    }
}
