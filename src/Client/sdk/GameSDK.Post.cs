namespace Orvane
{
    public sealed partial class GameSDK
    {
        /// <summary>Time-out of every POST, set on the shared client when it is made.</summary>
        public static readonly TimeSpan PostTimeout = TimeSpan.FromSeconds(30);

        private ISdkHttpPoster? httpClient;

        /// <summary>
        /// Posts content (UTF-8, Content-Type exactly contentType) to url and completes with the response body.
        /// Each step resumes on the caller's synchronization context. The status is not examined: a server's
        /// error page is the body the game logic reads, so it is returned like any other, and only a warning with
        /// the status and the address (no payload, no query) is logged. Any other failure (no network, time-out,
        /// a malformed content type) fails the task.
        /// </summary>
        public async Task<string> PostUrl(string url, string content, string contentType = "application/json")
        {
            httpClient ??= new SdkHttpPoster(PostTimeout);
            var reply = await httpClient.PostAsync(url, content, contentType);
            if (!reply.IsSuccess)
            {
                QsDebuger.Wrn("POST answered with status", reply.StatusCode, UrlText.ForLog(url));
            }

            return reply.Body;
        }
    }
}
