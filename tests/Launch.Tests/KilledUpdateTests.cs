using System.Security.Cryptography;
using System.Text.Json.Nodes;
using ContentServer;
using Desktop;
using Engine.Settings;
using Launch.Tests.Support;
using Orvane;
using TestSupport;

namespace Launch.Tests;

/// <summary>
/// The desktop app, as a child process, killed at several moments of the forced update; the next start on the
/// same data folder (stepped on the engine clock) must end with every forced file whole and right by its MD5,
/// whatever the kill cut short.
/// </summary>
public sealed class KilledUpdateTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("killed-update-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>Moments to kill at, as forced files saved so far (0: the list has been asked for, nothing saved).</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public async Task A_kill_during_the_forced_update_is_mended_by_the_next_start(int savedBeforeKill)
    {
        var data = Path.Combine(root, "data");
        var content = Path.Combine(root, "cdn");
        SampleContent.CopyTo(content);
        ChooseEnglishBeforehand(data);

        await using (var server = await LoopbackContentServer.StartAsync(content))
        {
            foreach (var mirror in ContentConnection.MirrorFolders)
            {
                server.AddMirror(mirror);

                // Forced files arrive slowly, so the kill falls between files rather than after the last.
                server.SetFaultUnder(mirror + "/res/", Fault.Trickle(64, TimeSpan.FromMilliseconds(20)));
            }

            using var child = DesktopChild.Start(data, server.BaseUrl);
            child.WaitFor(() => server.Requests.Any(r => r.Path.Contains("/force/", StringComparison.Ordinal))
                && SavedForcedFiles(data) >= savedBeforeKill);
            child.Kill();
        }

        using var restart = new LaunchRig(dataFolder: data).Start();
        restart.RunUntilHandOverOrDialog();

        Assert.True(restart.HandedOver, restart.Tail);
        var listed = ListedEnglishFiles(restart.Content);
        Assert.NotEmpty(listed);
        Assert.All(listed, file => Assert.Equal(file.Md5, Md5OfStored(restart.ForcedFile(file.Res), file.Res)));
        Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Killed once the progress record names saved files, which are then cut short or deleted: the record must not
    /// outrank the disk, so the next start fetches them again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Files_the_progress_record_names_that_are_then_damaged_are_fetched_again(bool truncate)
    {
        var data = Path.Combine(root, "data");
        var content = Path.Combine(root, "cdn");
        SampleContent.CopyTo(content);
        ChooseEnglishBeforehand(data);
        var record = Path.Combine(data, "config", "tmpLoaded.conf");
        string[] named;
        await using (var server = await LoopbackContentServer.StartAsync(content))
        {
            foreach (var mirror in ContentConnection.MirrorFolders)
            {
                server.AddMirror(mirror);
                // Slow, yet above the transfer floor, which a slower trickle falls under and fails as a stall.
                server.SetFaultUnder(mirror + "/res/", Fault.Trickle(256, TimeSpan.FromMilliseconds(100)));
            }

            using var child = DesktopChild.Start(data, server.BaseUrl);
            child.WaitFor(() => File.Exists(record));
            child.Kill();
        }

        named = Directory.GetFiles(Path.Combine(data, "force"), "*", SearchOption.AllDirectories)
            .Where(static f => !f.EndsWith(".tmp", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(named);
        foreach (var file in named)
        {
            if (truncate)
            {
                using var stream = new FileStream(file, FileMode.Open);
                stream.SetLength(stream.Length / 2);
            }
            else
            {
                File.Delete(file);
            }
        }

        using var restart = new LaunchRig(dataFolder: data).Start();
        restart.RunUntilHandOverOrDialog();

        Assert.True(restart.HandedOver, restart.Tail);
        Assert.All(ListedEnglishFiles(restart.Content), file => Assert.Equal(file.Md5, Md5OfStored(restart.ForcedFile(file.Res), file.Res)));
        Assert.All(named, file => Assert.Contains(restart.Server.Requests, r => r.Path.EndsWith("/res/1/" + Path.GetFileName(file), StringComparison.Ordinal)));
    }

    private static void ChooseEnglishBeforehand(string data)
    {
        // The headless app cannot answer the language list; a language chosen at an earlier start skips it.
        Directory.CreateDirectory(data);
        var settings = new SavedSettings(Path.Combine(data, SavedSettings.FileName));
        settings.SetString(QsLanguageConfig.LanguageSetKey, RecordingViews.AnsweredLanguage);
        settings.Save();
    }

    private static int SavedForcedFiles(string data)
    {
        var folder = Path.Combine(data, "force");
        return Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Count(static f => !f.EndsWith(".tmp", StringComparison.Ordinal))
            : 0;
    }

    private static List<(string Res, string Md5)> ListedEnglishFiles(string content)
    {
        var list = JsonNode.Parse(File.ReadAllText(SampleContent.ForcedListPath(content)))!;
        return list["files"]!.AsArray()
            .Select(static entry => ((string)entry!["res"]!, (string)entry["md5"]!))
            .Where(static file => !file.Item1.Contains('/') || file.Item1.StartsWith(RecordingViews.AnsweredLanguage + "/", StringComparison.Ordinal))
            .ToList();
    }

    /// <summary>The MD5 of a stored forced file's bytes as they were downloaded: a bundle unscrambled, any other file as it is.</summary>
    private static string Md5OfStored(string path, string res)
    {
        if (!res.EndsWith(QsPathUtil.abSuffix, StringComparison.Ordinal))
        {
            return Convert.ToHexString(MD5.HashData(File.ReadAllBytes(path)));
        }

        using var stream = new EncryptFileStream(path, 0);
        return Convert.ToHexString(MD5.HashData(stream));
    }
}
