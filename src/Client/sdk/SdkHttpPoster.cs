using System.Text;
using Engine.Web;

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

    /// <summary>
    /// The POST through the engine's web service, so the SDK's posts take the same road (and the same routing
    /// and test replacement) as every other request of the client. Its await keeps the caller's
    /// synchronization context on purpose: a post started on the main thread resumes there.
    /// </summary>
    public sealed class SdkHttpPoster(TimeSpan timeout) : ISdkHttpPoster
    {
        public async Task<SdkPostReply> PostAsync(string url, string content, string contentType)
        {
            ArgumentNullException.ThrowIfNull(content);
            var response = await WebAccess.Service.PostAsync(url, Encoding.UTF8.GetBytes(content), contentType, timeout);
            return new SdkPostReply(response.StatusCode, response.Text);
        }

        public void Dispose()
        {
        }
    }
}
