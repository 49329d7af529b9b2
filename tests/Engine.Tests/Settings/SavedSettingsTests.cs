/*
 * Checks that settings survive saving and reloading, and that a damaged or half-written file does
 * little harm. Each test works on a real file in a temporary folder of its own, which Dispose
 * deletes with its contents. Tests call Save and then open the same path with another
 * SavedSettings, so the values they read back come from disk and not from memory.
 */
using Engine.Settings;

namespace Engine.Tests.Settings;

public sealed class SavedSettingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("settings-test-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string FilePath => Path.Combine(folder, SavedSettings.FileName);

    [Fact]
    public void Values_survive_a_reload()
    {
        var settings = new SavedSettings(FilePath);
        settings.SetInt("Debuger_doDebug", 1);
        settings.SetFloat("f", 0.25f);
        settings.SetString("name", "中文 text");
        settings.Save();

        var reloaded = new SavedSettings(FilePath);

        Assert.Equal(1, reloaded.GetInt("Debuger_doDebug", -1));
        Assert.Equal(0.25f, reloaded.GetFloat("f"));
        Assert.Equal("中文 text", reloaded.GetString("name"));
        Assert.Equal(-1, reloaded.GetInt("missing", -1));
        // The key exists but holds a string, so asking for an integer gives the default instead of
        // converting or throwing.
        Assert.Equal(-1, reloaded.GetInt("name", -1));
    }

    [Fact]
    public void A_crash_between_write_and_rename_keeps_the_old_values()
    {
        var settings = new SavedSettings(FilePath);
        settings.SetInt("k", 1);
        settings.Save();

        // What a crash after the temporary file was written, before the rename, leaves behind.
        File.WriteAllText(FilePath + ".tmp", "{ \"k\": { \"k\": \"i\", \"v\": 2 }, broken");

        // Loading ignores the temporary file: it reads 1 from the real file, not the 2 from the
        // broken one.
        Assert.Equal(1, new SavedSettings(FilePath).GetInt("k"));
    }

    /// <summary>
    /// The rows are text that is no JSON, JSON of the wrong shape, and an entry without its "v".
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"k\":{\"k\":\"i\"}}")]
    public void A_damaged_file_starts_empty_instead_of_failing_and_says_why(string damaged)
    {
        File.WriteAllText(FilePath, damaged);

        var settings = new SavedSettings(FilePath);

        Assert.StartsWith("settings file unreadable, starting empty: ", settings.LoadProblem, StringComparison.Ordinal);
        Assert.False(settings.HasKey("k"));
        // A damaged file doesn't block later saves; the next one replaces it, and the problem is
        // gone on reload.
        settings.SetInt("k", 3);
        settings.Save();
        Assert.Equal(3, new SavedSettings(FilePath).GetInt("k"));
        Assert.Null(new SavedSettings(FilePath).LoadProblem);
    }

    [Fact]
    public void Setting_a_value_it_already_has_leaves_the_file_unwritten()
    {
        var first = new SavedSettings(FilePath);
        first.SetInt("k", 1);
        first.SetString("s", "a");
        first.Save();
        var settings = new SavedSettings(FilePath);
        // Overwrites the file after it was loaded, so that any write by Save shows up as the
        // marker being lost.
        File.WriteAllText(FilePath, "marker");

        settings.SetInt("k", 1);
        settings.SetString("s", "a");
        settings.Save();
        Assert.Equal("marker", File.ReadAllText(FilePath));

        settings.SetString("s", "b");
        settings.Save();
        Assert.Equal("b", new SavedSettings(FilePath).GetString("s"));
    }

    [Fact]
    public void A_file_written_with_a_byte_order_mark_loads()
    {
        // WriteAllText adds no byte order mark by default, so the encoding has to ask for one.
        File.WriteAllText(FilePath, "{ \"k\": { \"k\": \"s\", \"v\": \"中文\" } }", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var settings = new SavedSettings(FilePath);

        Assert.Null(settings.LoadProblem);
        Assert.Equal("中文", settings.GetString("k"));
    }
}
