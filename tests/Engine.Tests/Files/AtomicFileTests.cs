/*
 * Runs AtomicFile.DeleteStaleTemporaries over a real folder of leftovers and look-alikes, then
 * compares the returned count with what is still on disk. Each test instance gets its own folder,
 * which Dispose removes.
 */
using Engine.Files;

namespace Engine.Tests.Files;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("atomic-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Stale_temporaries_of_its_own_pattern_are_deleted_at_any_depth_and_nothing_else()
    {
        var guid = Guid.NewGuid().ToString("N");
        string[] stale = { "force/ui_title.9." + guid + ".tmp", "config/force.conf." + Guid.NewGuid().ToString("N") + ".tmp" };
        // Each name misses the pattern of name, dot, 32 hex digits and ".tmp" in one way: no
        // suffix, no digits, too few digits, no name in front, or text after ".tmp".
        string[] kept = { "force/ui_title.9", "notes.tmp", "force/x.123.tmp", "force/." + guid + ".tmp", "force/a." + guid + ".tmp.bak" };
        foreach (var name in stale.Concat(kept))
        {
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, [1]);
        }

        var deleted = AtomicFile.DeleteStaleTemporaries(folder);

        Assert.Equal(stale.Length, deleted);
        Assert.All(stale, name => Assert.False(File.Exists(Path.Combine(folder, name)), name));
        Assert.All(kept, name => Assert.True(File.Exists(Path.Combine(folder, name)), name));
        // A folder that does not exist counts as zero deletions and does not throw.
        Assert.Equal(0, AtomicFile.DeleteStaleTemporaries(Path.Combine(folder, "missing")));
    }
}
