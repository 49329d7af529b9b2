/*
 * Lets one start of the app finish, damages the forced module or its record list, and checks that
 * the next start fetches the module once and ends with the bytes the served list names. The three
 * damages share one method, which picks the damage by its text, with the last one as the default
 * branch. Each case has its own ChildLaunchSite, so damage does not carry over.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Launch.Tests.Support;
using Orvane;

namespace Launch.Tests;

/// <summary>
/// The desktop app as a child process, started again on a data folder that a fault has left behind: what the
/// folder holds must never keep a broken or stale state for good.
/// </summary>
public sealed class RestartOnDamagedFolderTests : IDisposable
{
    private const string Module = QsPathUtil.DllScriptBundleName;

    private readonly ChildLaunchSite site = new();

    public void Dispose() => site.Dispose();

    /// <summary>
    /// Takes the md5 from the served list, not from the data folder, whose records the test
    /// damages.
    /// </summary>
    private string ListedMd5(string res) =>
        (string)JsonNode.Parse(File.ReadAllText(site.ForcedListPath))!["files"]!.AsArray().Single(entry => (string?)entry!["res"] == res)!["md5"]!;

    public static TheoryData<string> ModuleDamages => new() { "record list deleted", "record list zeroed", "module changed at its size" };

    [Theory]
    [MemberData(nameof(ModuleDamages))]
    public void A_forced_module_whose_record_or_bytes_were_damaged_is_fetched_again_in_the_next_start(string damage)
    {
        site.RunToGameScreen();
        var records = site.Data("config/force.conf");
        var module = site.Data("force/" + Module);
        switch (damage)
        {
            case "record list deleted":
                File.Delete(records);
                break;
            case "record list zeroed":
                // The length is read before WriteAllBytes truncates the file, so the zeroed list
                // keeps its size.
                File.WriteAllBytes(records, new byte[new FileInfo(records).Length]);
                break;
            default:
                var bytes = File.ReadAllBytes(module);
                bytes[bytes.Length / 2] ^= 0xFF;
                File.WriteAllBytes(module, bytes);
                break;
        }

        // Without this, the module's fetch in the first start would be counted too.
        site.Server.ClearRequests();
        var log = site.RunToGameScreen();

        Assert.Equal(1, site.Fetches(Module));
        Assert.DoesNotContain("forced game-logic module ignored", log, StringComparison.Ordinal);
        Assert.Equal(ListedMd5(Module), Convert.ToHexString(MD5.HashData(File.ReadAllBytes(module))));
    }
}
