namespace Orvane
{
    public sealed partial class GameSDK
    {
        /// <summary>Time-out of every POST, set on the shared client when it is made.</summary>
        public static readonly TimeSpan PostTimeout = TimeSpan.FromSeconds(30);

        private ISdkHttpPoster? httpClient;

        /// <summary>
        /// Posts content (UTF-8, Content-Type exactly contentType) to url and completes with the response body.
        /// Each step resumes on the caller's synchronization context. An answer with an error status fails the
        /// task with <see cref="SdkPostException"/>, which still carries the body, so that an error page is never
        /// taken for a reply; any other failure (no network, time-out, a malformed content type) fails it as is.
        /// </summary>
        public async Task<string> PostUrl(string url, string content, string contentType = "application/json")
        {
            httpClient ??= new SdkHttpPoster(PostTimeout);
            var reply = await httpClient.PostAsync(url, content, contentType);
            if (!reply.IsSuccess)
            {
                throw new SdkPostException(reply.StatusCode, reply.Body);
            }

            return reply.Body;
        }
    }
}
