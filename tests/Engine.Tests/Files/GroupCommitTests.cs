/*
 * Checks that GroupCommit runs an action given to Then only after the flushes queued before it
 * succeeded. WaitForAll is the point where results may be read and where a failure surfaces.
 */
using Engine.Files;

namespace Engine.Tests.Files;

public sealed class GroupCommitTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("group-commit-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Writes_run_in_the_order_handed_over_after_the_flushes_before_them()
    {
        var commit = new GroupCommit();
        var order = new List<string>();
        for (var i = 0; i < 20; i++)
        {
            var path = Path.Combine(folder, $"f{i}");
            AtomicFile.WriteAllBytes(path, [(byte)i], flushToDisk: false);
            commit.Flush(path);
            if (i % 5 == 4)
            {
                // The loop variable is shared by all closures of the loop, so the text is fixed
                // here, at i = 4, 9, 14 and 19.
                var name = $"record {i}";
                commit.Then(() => order.Add(name));
            }
        }

        commit.WaitForAll();
        Assert.Equal(["record 4", "record 9", "record 14", "record 19"], order);
    }

    [Fact]
    public void After_a_failed_flush_nothing_more_is_written_and_the_failure_reaches_the_caller()
    {
        var commit = new GroupCommit();
        var recorded = false;
        // No such file was ever created, so this flush fails and the action after it must be
        // skipped.
        commit.Flush(Path.Combine(folder, "never-stored"));
        commit.Then(() => recorded = true);

        Assert.Throws<IOException>(commit.WaitForAll);
        // The failure stays on record after WaitForAll has already thrown it once.
        Assert.Throws<IOException>(commit.ThrowIfFailed);
        Assert.False(recorded);
    }
}
