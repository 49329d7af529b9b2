/*
 * Plants a stale temporary file and a cut-off settings file before a launch, then checks that the
 * first is cleared, the second is reported and the launch still hands over.
 */
using Launch.Tests.Support;

namespace Launch.Tests;

/// <summary>What a killed or damaged earlier run leaves in the data folder, met by the next start.</summary>
public sealed class LeftoversTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("launch-data-").FullName;

    /// <summary>
    /// The rig is disposed at the end of the test method, before this deletes the folder it worked
    /// in.
    /// </summary>
    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void Stale_temporaries_are_cleared_and_a_damaged_settings_file_is_logged_at_start()
    {
        var stale = Path.Combine(data, "force", "ui_title.9." + Guid.NewGuid().ToString("N") + ".tmp");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllBytes(stale, new byte[300]);
        // The text stops right after the key's colon, so it cannot be parsed as JSON.
        File.WriteAllText(Path.Combine(data, Engine.Settings.SavedSettings.FileName), "{\"Last_Server_key\":");

        using var rig = new LaunchRig(dataFolder: data).Start();
        rig.RunUntilHandOverOrDialog();

        Assert.True(rig.HandedOver, rig.Tail);
        Assert.False(File.Exists(stale));
        Assert.Contains(rig.Lines, line => line.StartsWith("stale temporary files removed:,1", StringComparison.Ordinal));
        Assert.Contains(rig.Lines, line => line.StartsWith("settings file unreadable, starting empty: ", StringComparison.Ordinal));
    }
}
