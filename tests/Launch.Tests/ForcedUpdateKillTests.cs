/*
 * Kills the desktop app part way through a forced update and starts it again on the same data
 * folder. A loopback server offers many small generated files, and the test watches the data
 * folder from outside to choose the moment of the kill. It then compares three things: the names
 * in the progress record, the files on disk, and the requests the second start makes.
 */
using System.Security.Cryptography;
using ContentServer;
using ContentServer.Services;
using Engine.Json;
using Launch.Tests.Support;
using Orvane;
using TestSupport;

namespace Launch.Tests;

/// <summary>
/// The desktop app run as a process of its own through a forced update, killed part way and started again: what
/// its progress record names must be on disk whole, and the next start must fetch only what the record does not.
/// </summary>
public sealed class ForcedUpdateKillTests : IDisposable
{
    /// <summary>
    /// Has to stay well above the number stored at the first record plus 199, or the update could
    /// end before the kill.
    /// </summary>
    private const int Files = 1200;
    private const int FileSize = 4096;

    private readonly string root = Directory.CreateTempSubdirectory("forced-kill-").FullName;
    private readonly string data;
    private readonly (string Name, string Md5)[] files;
    private readonly LoopbackContentServer server;

    public ForcedUpdateKillTests()
    {
        data = Path.Combine(root, "data");
        var content = Path.Combine(root, "cdn");
        files = GeneratedForcedFiles.WriteContent(content, "kill", Files, FileSize, seed: 15);
        // Started through Task.Run so that blocking here does not hold up a continuation that
        // needs the caller's synchronization context.
        server = Task.Run(() => LoopbackContentServer.StartAsync(content)).GetAwaiter().GetResult();
        foreach (var mirror in Desktop.ContentConnection.MirrorFolders)
        {
            server.AddMirror(mirror);
        }

        LauncherServiceEndpoints.MapOnto(server);
    }

    private string Record => Path.Combine(data, "config", "tmpLoaded.conf");

    private string ForcedList => Path.Combine(data, "config", "force.conf");

    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_forced_update_killed_after_a_progress_record_resumes_with_every_recorded_file_whole(int seed)
    {
        var random = new Random(seed);

        // Killed a random number of stored files after its first progress record, while the next files are written.
        using (var first = DesktopChild.Start(data, server.BaseUrl))
        {
            first.WaitFor(() => File.Exists(Record));
            // Next excludes its upper bound, so 0 to 199 more files are awaited: with 130 stored
            // and a draw of 50, the kill comes at 180. The seed fixes the draw, not the process's
            // timing.
            var killAt = StoredCount() + random.Next(0, 200);
            first.WaitFor(() => StoredCount() >= killAt);
            first.Kill();
        }

        // Read before the second start, which removes the record when it finishes.
        var recorded = RecordedNames();
        Assert.NotEmpty(recorded);
        Assert.All(recorded, AssertStoredWhole);

        server.ClearRequests();
        using (var second = DesktopChild.Start(data, server.BaseUrl))
        {
            second.WaitFor(() => !File.Exists(Record) && File.Exists(ForcedList));
        }

        Assert.All(files, file => AssertStoredWhole(file.Name));
        Assert.All(recorded, name => Assert.Equal(0, server.Requests.Count(request => request.Path.EndsWith("/" + name, StringComparison.Ordinal))));
        // With 300 names recorded, exactly 900 requests are expected. A file stored but not yet
        // recorded at the kill is among those fetched again.
        Assert.Equal(Files - recorded.Count, server.Requests.Count(request => request.Path.Contains("/kill_", StringComparison.Ordinal)));
    }

    private int StoredCount()
    {
        var folder = Path.Combine(data, "force");
        // The folder may not exist yet while the app starts, which counts as zero. Only names are
        // counted, not whether a file is complete.
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "kill_*" + QsPathUtil.abSuffix).Length : 0;
    }

    private List<string> RecordedNames()
    {
        var record = BinaryJson.LoadFromFile(Record);
        return record.Members.Select(static member => member.Key).Where(static name => name.StartsWith("kill_", StringComparison.Ordinal)).ToList();
    }

    private void AssertStoredWhole(string name)
    {
        var path = Path.Combine(data, "force", name);
        Assert.True(File.Exists(path), name + " is named but not stored");
        // The MD5 is taken over what EncryptFileStream reads, not over the raw bytes on disk,
        // because the expected value belongs to the generated content.
        using var stored = new EncryptFileStream(path, 0);
        Assert.Equal(files.Single(file => file.Name == name).Md5, Convert.ToHexString(MD5.HashData(stored)));
    }
}
