using ContentServer;

namespace Bench
{
    /// <summary>
    /// The loopback content server over a folder, and the plain HttpClient the download benchmarks compare with.
    /// </summary>
    internal sealed class BenchServer : IDisposable
    {
        private BenchServer(LoopbackContentServer server) => Server = server;

        public LoopbackContentServer Server { get; }

        public HttpClient Client { get; } = new();

        /// <summary>The address of a file under the served folder.</summary>
        public string Url(string relativePath) => new Uri(Server.BaseUri, relativePath).AbsoluteUri;

        public static BenchServer Serve(string folder) =>
            new(Task.Run(() => LoopbackContentServer.StartAsync(folder)).GetAwaiter().GetResult());

        /// <summary>Writes <paramref name="names"/> into <paramref name="folder"/>, each holding the same random body.</summary>
        public static byte[] WriteSameFiles(string folder, IEnumerable<string> names, int size, int seed)
        {
            Directory.CreateDirectory(folder);
            var body = new byte[size];
            new Random(seed).NextBytes(body);
            foreach (var name in names)
            {
                File.WriteAllBytes(Path.Combine(folder, name), body);
            }

            return body;
        }

        public void Dispose()
        {
            Client.Dispose();
            Server.Dispose();
        }
    }
}
