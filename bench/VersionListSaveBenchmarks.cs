using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Time;
using Orvane;

namespace Bench
{
    /// <summary>
    /// The bundle manager saving a version list of 10,000 keys (10,000 server versions set and handed to the save
    /// work, which applies them and replaces "local.conf" and "server.conf" atomically in the binary JSON form),
    /// against writing the same server list once as JSON text with File.WriteAllText.
    /// </summary>
    [MemoryDiagnoser]
    public class VersionListSaveBenchmarks
    {
        private const int Keys = 10_000;

        private BenchWorld? bench;
        private string[] names = [];
        private int round;

        [GlobalSetup]
        public void Setup()
        {
            bench = new BenchWorld("bench-versions-", new ManualClock());
            names = Enumerable.Range(0, Keys).Select(static i => $"bundle_{i}.9").ToArray();
            _ = QsABManager.Singleton;
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            bench?.Dispose();
        }

        [Benchmark(Baseline = true)]
        public int TextJsonWrite()
        {
            round++;
            var text = new StringBuilder("{");
            foreach (var name in names)
            {
                text.Append('"').Append("ui/").Append(name).Append("\":").Append(round).Append(',');
            }

            text[^1] = '}';
            File.WriteAllText(Path.Combine(bench!.Root, "server.json"), text.ToString());
            return text.Length;
        }

        [Benchmark]
        public int ManagerSave()
        {
            round++;
            var manager = QsABManager.Singleton;
            foreach (var name in names)
            {
                manager.SetServerVersion(name, "ui", round);
            }

            manager.SaveVersionToDisk();
            return names.Length;
        }
    }
}
