/*
 * Each test plants a fault before, between or in the served list for two starts of the app on one
 * data folder, then judges the second start by its log, its requests and the files on disk.
 * ChildLaunchSite gives the content copy, the server and the data folder, and xUnit makes a new
 * instance for each case, so no fault reaches another case. The request log is cleared between the
 * two starts, so the fetch counts read afterwards belong to the second start alone.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Launch.Tests.Support;
using Orvane;

namespace Launch.Tests;

/// <summary>
/// The desktop app as a child process, started again on the data folder that a fault (a damaged file, a bad list
/// entry, something in the way) left behind: no fault may keep a broken or stale state for good.
/// </summary>
public sealed class RestartAfterFaultTests : IDisposable
{
    private const string Module = QsPathUtil.DllScriptBundleName;

    private readonly ChildLaunchSite site = new();

    public void Dispose() => site.Dispose();

    private const string Title = "ui_title.9";

    /// <summary>
    /// Single throws unless exactly one entry carries this res, so a missing or doubled entry fails
    /// the test. The node is part of the given tree, so a change made to it is there when the list
    /// is written out.
    /// </summary>
    private JsonNode Listed(JsonNode list, string res) => list["files"]!.AsArray().Single(entry => (string?)entry!["res"] == res)!;

    /// <summary>
    /// Reads the list from disk at each call. The comparison with Convert.ToHexString is
    /// case-sensitive, so the list must hold its md5 in upper case.
    /// </summary>
    private string ListedMd5(string res) => (string)Listed(JsonNode.Parse(File.ReadAllText(site.ForcedListPath))!, res)["md5"]!;

    private static bool ShowsUpdatedTitle(string log) => log.Contains("GameScreen shown:,ui_title,Orvane - updated", StringComparison.Ordinal);

    public static TheoryData<string> ModuleDamages => new() { "record list deleted", "record list zeroed", "module changed at its size" };

    [Theory]
    [MemberData(nameof(ModuleDamages))]
    public void A_forced_module_whose_record_or_bytes_were_damaged_is_fetched_again_in_the_next_start(string damage)
    {
        // A complete first start is needed so that the record list and the module exist to be
        // damaged.
        site.RunToGameScreen();
        var records = site.Data("config/force.conf");
        var module = site.Data("force/" + Module);
        switch (damage)
        {
            case "record list deleted":
                File.Delete(records);
                break;
            case "record list zeroed":
                File.WriteAllBytes(records, new byte[new FileInfo(records).Length]);
                break;
            default:
                var bytes = File.ReadAllBytes(module);
                // XOR with 0xFF turns over all eight bits, 0x41 to 0xBE for example, so the byte
                // surely differs while the length stays: a check of the size alone would not
                // notice.
                bytes[bytes.Length / 2] ^= 0xFF;
                File.WriteAllBytes(module, bytes);
                break;
        }

        site.Server.ClearRequests();
        var log = site.RunToGameScreen();

        Assert.Equal(1, site.Fetches(Module));
        Assert.DoesNotContain("forced game-logic module ignored", log, StringComparison.Ordinal);
        Assert.Equal(ListedMd5(Module), Convert.ToHexString(MD5.HashData(File.ReadAllBytes(module))));
    }

    /// <summary>
    /// The values are JSON text: -1 is below zero, 9223372036854775808 is long.MaxValue plus one,
    /// and the quoted abc becomes a JSON string.
    /// </summary>
    [Theory]
    [InlineData("size", "-1")]
    [InlineData("size", "9223372036854775808")]
    [InlineData("ver", "\"abc\"")]
    public void A_refused_list_entry_keeps_the_update_unrecorded_so_the_next_start_takes_the_mended_entry(string field, string value)
    {
        var served = File.ReadAllText(site.ForcedListPath);
        var hostile = JsonNode.Parse(served)!;
        Listed(hostile, Title)[field] = JsonNode.Parse(value);
        File.WriteAllText(site.ForcedListPath, hostile.ToJsonString());

        var first = site.RunToGameScreen();
        // The refused entry is not requested, while the module from the same list still is: one
        // bad entry does not hold up the others.
        Assert.Equal(0, site.Fetches(Title));
        Assert.Equal(1, site.Fetches(Module));
        Assert.False(ShowsUpdatedTitle(first));

        File.WriteAllText(site.ForcedListPath, served);
        site.Server.ClearRequests();
        var mended = site.RunToGameScreen();

        // The title is fetched now because the first start did not record it as done; the module
        // was finished then and is not asked for again.
        Assert.Equal(1, site.Fetches(Title));
        Assert.Equal(0, site.Fetches(Module));
        Assert.True(ShowsUpdatedTitle(mended), mended);
        Assert.Contains("held back by refused entries: " + Title, first, StringComparison.Ordinal);
    }

    /// <summary>Something left where one of the client's own files or folders goes: a folder, or a file.</summary>
    public static TheoryData<string, bool> Obstacles => new()
    {
        { "force/" + Title, true },
        { "force/" + Module, true },
        { "config/force.conf", true },
        { "settings.json", true },
        { "force", false },
        { "config", false },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void What_stands_where_an_own_file_goes_is_cleared_once_and_the_next_start_fetches_nothing_again(string path, bool isFolder)
    {
        var obstacle = site.Data(path);
        // No start has run yet, so the parent has to be made here: force for an entry under it,
        // the data folder itself for force or config.
        Directory.CreateDirectory(Path.GetDirectoryName(obstacle)!);
        if (isFolder)
        {
            // The inner folder keeps the obstacle from being empty, so a delete that is not
            // recursive would fail on it.
            Directory.CreateDirectory(Path.Combine(obstacle, "in-the-way"));
        }
        else
        {
            File.WriteAllBytes(obstacle, [1, 2, 3]);
        }

        var first = site.RunToGameScreen();
        Assert.True(ShowsUpdatedTitle(first), first);
        // Exactly one line may report the clearing of this path. TrimEnd takes off a carriage
        // return that splitting on the line feed leaves, which would defeat EndsWith.
        Assert.Single(first.Split('\n'), line => line.Contains("cleared a ", StringComparison.Ordinal) && line.TrimEnd().EndsWith(Path.GetFileName(path), StringComparison.Ordinal));

        site.Server.ClearRequests();
        var again = site.RunToGameScreen();

        Assert.True(ShowsUpdatedTitle(again), again);
        Assert.Equal(0, site.Fetches(Title));
        Assert.Equal(0, site.Fetches(Module));
        Assert.DoesNotContain("cleared a ", again, StringComparison.Ordinal);
    }
}
