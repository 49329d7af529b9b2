/*
 * Damages what a launch keeps in its data folder, or the content and configuration it is given,
 * and checks that the client still reaches the hand-over. Most tests run two launches in turn,
 * each with its own LaunchRig, and only the data folder carries state from the first to the
 * second. The outcome is read from the rig's log lines, from the requests its server saw and from
 * the files left behind.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Launch.Tests.Support;
using Orvane;

namespace Launch.Tests;

/// <summary>
/// Forced files that are damaged after they were recorded, or that arrive with their own MD5 and still cannot be
/// used: none may keep the client broken, and the next check fetches them again.
/// </summary>
public sealed class DamagedForcedFilesTests : IDisposable
{
    private const string Module = "ds_pkg_711_.bytes";
    private readonly string data = Directory.CreateTempSubdirectory("launch-data-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    private static bool ScreenShown(LaunchRig rig) =>
        rig.Lines.Any(line => line.StartsWith("GameScreen shown:", StringComparison.Ordinal));

    /// <summary>
    /// Matches the end of the path, so a request counts whatever folder stands before /res/1/.
    /// </summary>
    private static int Fetches(LaunchRig rig, string name) =>
        rig.Server.Requests.Count(request => request.Path.EndsWith("/res/1/" + name, StringComparison.Ordinal));

    /// <summary>Runs one launch to the hand-over and gives the forced file's path in the data folder.</summary>
    private string FinishOneLaunch(string name)
    {
        // The rig is disposed when the method returns, so the first launch is over before a test
        // damages its files.
        using var first = new LaunchRig(dataFolder: data).Start();
        first.RunUntilHandOverOrDialog();
        Assert.True(first.HandedOver, first.Tail);
        return first.ForcedFile(name);
    }

    /// <summary>
    /// A length cuts the file to that many bytes, so 494 leaves a stub of the picture; null deletes
    /// the file instead.
    /// </summary>
    [Theory]
    [InlineData("ui_title.9", 494L)]
    [InlineData("ui_title.9", null)]
    [InlineData(Module, 100L)]
    public void A_forced_file_cut_short_or_deleted_in_a_finished_folder_is_fetched_again_at_the_next_start(string name, long? cutTo)
    {
        var path = FinishOneLaunch(name);
        if (cutTo is { } length)
        {
            // The stream closes at the end of this block, before the second launch needs the file.
            using var file = new FileStream(path, FileMode.Open);
            file.SetLength(length);
        }
        else
        {
            File.Delete(path);
        }

        using var again = new LaunchRig(dataFolder: data).Start();
        again.RunUntilHandOverOrDialog();
        // Waits for either outcome, so a picture that fails to load ends the wait and the
        // assertions below report it with the log's tail.
        again.RunUntil(() => ScreenShown(again) || again.Lines.Any(line => line.StartsWith("the title picture did not load", StringComparison.Ordinal)));

        Assert.True(again.HandedOver, again.Tail);
        // Zero would mean the damaged file was accepted, and two that it was fetched repeatedly.
        Assert.Equal(1, Fetches(again, name));
        Assert.True(ScreenShown(again), again.Tail);
        // The records are read more than once in a start; the fault is told once.
        Assert.Single(again.Lines, line => line.StartsWith("forced file record dropped, it will be fetched again: " + name, StringComparison.Ordinal));
        // The dropped record must be back after the new fetch, or the following start would have
        // no MD5 for the file.
        Assert.NotNull(QsABManager.Singleton.GetForceFileMD5(name));
    }

    [Fact]
    public void A_bad_module_served_with_its_own_md5_falls_back_to_the_packages_and_is_fetched_again_next_start()
    {
        using (var bad = new LaunchRig(dataFolder: data))
        {
            var listed = File.ReadAllBytes(Path.Combine(bad.Content, "res", "1", Module)).Length;
            // Garbage of the same length as the real module, so its size gives nothing away. The
            // cast keeps the low byte: index 37 gives 259, stored as 3.
            var garbage = Enumerable.Range(0, listed).Select(static i => (byte)(i * 7)).ToArray();
            File.WriteAllBytes(Path.Combine(bad.Content, "res", "1", Module), garbage);
            // The list now carries the garbage's own MD5, so a checksum comparison passes and the
            // fault shows only when the module is loaded. The edit has to come before Start.
            bad.Edit(bad.ForcedListPath, list => Listed(list, Module)!["md5"] = Convert.ToHexString(MD5.HashData(garbage)));
            bad.Start().RunUntilHandOverOrDialog();

            Assert.True(bad.HandedOver, bad.Tail);
            Assert.Contains(bad.Lines, line => line.StartsWith("forced game-logic module could not be loaded, the package's own runs", StringComparison.Ordinal));
            // With the bad file gone, the next start has to fetch the module again.
            Assert.False(File.Exists(bad.ForcedFile(Module)));
        }

        // This rig's content is left unedited, so the one fetch brings a module that loads.
        using var good = new LaunchRig(dataFolder: data).Start();
        good.RunUntilHandOverOrDialog();

        Assert.True(good.HandedOver, good.Tail);
        Assert.Equal(1, Fetches(good, Module));
        Assert.DoesNotContain(good.Lines, line => line.StartsWith("forced game-logic module could not be loaded", StringComparison.Ordinal));
        Assert.True(File.Exists(good.ForcedFile(Module)));
    }

    [Fact]
    public void A_wrong_container_password_in_the_configuration_falls_back_to_the_packages_module_with_an_error_line()
    {
        using var rig = new LaunchRig(dataFolder: data);
        rig.Edit(rig.ConfigPath, config => config["byteCode"] = "not-the-password");
        rig.Start().RunUntilHandOverOrDialog();

        Assert.True(rig.HandedOver, rig.Tail);
        Assert.Contains(rig.Lines, line => line.StartsWith("forced game-logic module could not be loaded, the package's own runs", StringComparison.Ordinal));
    }

    [Fact]
    public void A_zeroed_forced_data_store_is_rebuilt_once_from_what_the_client_knows()
    {
        FinishOneLaunch(Module);
        var store = Path.Combine(data, "config", "important.json");
        // Overwrites the store with zero bytes of the same length: the file still exists at its
        // old size, but its content can no longer be read.
        File.WriteAllBytes(store, new byte[new FileInfo(store).Length]);

        using (var damaged = new LaunchRig(dataFolder: data).Start())
        {
            damaged.RunUntilHandOverOrDialog();
            Assert.True(damaged.HandedOver, damaged.Tail);
            Assert.Single(damaged.Lines, line => line.StartsWith("important.json unreadable", StringComparison.Ordinal));
        }

        // A second start proves the rebuilt store was written to disk: the unreadable line does
        // not return, and the language list can be loaded.
        using var next = new LaunchRig(dataFolder: data).Start();
        next.RunUntilHandOverOrDialog();

        Assert.True(next.HandedOver, next.Tail);
        Assert.DoesNotContain(next.Lines, line => line.StartsWith("important.json unreadable", StringComparison.Ordinal));
        Assert.Equal(["english"], QsForceManager.Singleton.LoadLanguageList());
    }

    /// <summary>
    /// Returns the live node, so setting a property on it changes the list being edited. First
    /// throws if no entry has that name.
    /// </summary>
    private static JsonNode? Listed(JsonObject list, string res) =>
        list["files"]!.AsArray().First(entry => (string?)entry!["res"] == res);
}
