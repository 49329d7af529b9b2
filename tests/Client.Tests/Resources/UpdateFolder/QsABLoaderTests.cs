/*
 * Checks how QsABLoader reads stored bundles from the forced and background folders, both at once
 * and over several frames. Tests store scrambled bundles whose text identifies them, request them
 * by name, and step the world's frames until the callbacks have run. The synchronous calls are
 * checked without stepping a frame. Other tests look at the shared queue: how many routines run,
 * how requests for one name are merged, and what a failed load does to the forced records.
 */
using Engine.Bundles;
using Orvane;

namespace Client.Tests.Resources.UpdateFolder;

public sealed class QsABLoaderTests : IDisposable
{
    private readonly SourcesWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Returns the path of the stored file, so a test can damage it afterwards.
    /// </summary>
    private string StoreBack(string name, string text) => Store(QsPathUtil.GetBackABPath(name), name, text);

    private static string Store(string path, string name, string text) => SourcesWorld.StoreScrambled(path, SourcesWorld.TextBundle(name, ("text", text)));

    [Fact]
    public void Stored_bundles_are_read_through_the_unscrambling_stream_forced_folder_first()
    {
        StoreBack("ui/a", "background");
        Store(QsPathUtil.GetForceABPath("ui/a"), "ui/a", "forced");
        StoreBack("ui/b", "background b");

        // "ui/a" lies in both folders, so the text shows which one was read; "ui/b" has only a
        // background copy.
        Assert.Equal("forced", SourcesWorld.TextOf(QsABLoader.Singleton.LoadAssetBundle("ui/a"), "text"));
        Bundle? got = null;
        QsABLoader.Singleton.LoadAssetBundleAsync("ui/b", (_, b) => got = b, 3);
        world.Client.World.StepUntil(() => got != null, maxFrames: 20);
        Assert.Equal("background b", SourcesWorld.TextOf(got, "text"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_forced_bundle_that_does_not_load_loses_its_record_and_its_file_and_a_background_one_keeps_its(bool sync)
    {
        // Whole by its length, but its bytes are no bundle: only the load can tell.
        var forced = QsPathUtil.GetForceABPath("ui/a");
        Directory.CreateDirectory(Path.GetDirectoryName(forced)!);
        ScrambledBundleFile.Write(forced, new byte[64]);
        // Two records, so that dropping the one for "ui/a" can be told from losing the whole list.
        // The keys end in ".9", while the names asked for do not.
        var records = Engine.Json.JNode.Parse("{\"ui/a.9\":{\"md5\":\"AB\",\"ver\":2},\"ui/b.9\":{\"md5\":\"CD\",\"ver\":2}}");
        Orvane.BinaryJson.SaveToFile(records, QsPathUtil.ForceFileListOutPath);
        // Its record needs a whole file beside it, because a forced record without its file is
        // dropped when the list is read.
        Store(QsPathUtil.GetForceABPath("ui/b"), "ui/b", "fine");
        var background = StoreBack("ui/c", "x");
        // Three bytes cannot even hold the header, which starts with a four-byte length and a key
        // length byte.
        File.WriteAllBytes(background, new byte[] { 1, 2, 3 });

        Bundle? got = null;
        // A failed load answers with null, which "got" also holds before any answer; this flag
        // tells the two apart.
        var answered = false;
        // The same failure goes once through the synchronous path and once through the queued one,
        // and both must clean up alike.
        QsABLoader.Singleton.LoadAssetBundleAsync("ui/a", (_, b) => (got, answered) = (b, true), sync ? (int)ResPriority.Sync : 3);
        world.Client.World.StepUntil(() => answered, maxFrames: 20);
        Assert.Null(QsABLoader.Singleton.LoadAssetBundle("ui/c"));

        Assert.Null(got);
        Assert.Null(QsABManager.Singleton.GetForceFileMD5("ui/a"));
        Assert.Equal("CD", QsABManager.Singleton.GetForceFileMD5("ui/b"));
        Assert.False(File.Exists(forced));
        // Only forced files are deleted after a failed load; the damaged background file stays
        // where it is.
        Assert.True(File.Exists(background));

        // No local configuration here, so no forced version to lower: the record stays on disk, and the next read
        // drops it again, its file being gone.
        QsABManager.Singleton.UpdateForceFile();
        Assert.Null(QsABManager.Singleton.GetForceFileMD5("ui/a"));
    }

    [Fact]
    public void Twenty_names_in_one_frame_start_thirteen_routines_and_the_rest_wait()
    {
        var names = Enumerable.Range(0, 20).Select(static i => "n" + i).ToList();
        names.ForEach(n => StoreBack(n, n));
        var answered = new Dictionary<string, string>();

        foreach (var name in names)
        {
            QsABLoader.Singleton.LoadAssetBundleAsync(name, (n, b) => answered[n] = SourcesWorld.TextOf(b, "text"), 3);
        }

        // Checked before any frame is stepped, so the routines are started by the requests
        // themselves.
        Assert.Equal(13, QsABLoader.Singleton.Queue.RunningRoutines);
        // Names taken up by a routine still count as queued until they are answered: 20 here, not
        // 20 - 13 = 7.
        Assert.Equal(20, QsABLoader.Singleton.Queue.Queued);
        world.Client.World.StepUntil(() => answered.Count == 20, maxFrames: 100);
        // Each bundle's text is its own name, so an answer given to the wrong caller would show.
        Assert.All(names, n => Assert.Equal(n, answered[n]));
        world.Client.World.StepFrames(2);
        Assert.Equal(0, QsABLoader.Singleton.Queue.RunningRoutines);
    }

    [Fact]
    public void The_same_callback_passed_twice_is_called_once_and_the_higher_priority_is_kept()
    {
        StoreBack("a", "x");
        var calls = 0;
        // Kept in one variable because the merge depends on passing the same delegate; two
        // separate lambdas would be two callers.
        Action<string, Bundle?> callback = (_, _) => calls++;

        QsABLoader.Singleton.LoadAssetBundleAsync("a", callback, 2);
        QsABLoader.Singleton.LoadAssetBundleAsync("a", callback, 3);
        Assert.Equal(3, QsABLoader.Singleton.Queue.PendingPriority("a"));
        world.Client.World.StepUntil(() => calls > 0, maxFrames: 20);
        // Further frames give a second call the chance to show itself before the count is checked.
        world.Client.World.StepFrames(3);

        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_sync_request_takes_a_background_load_over_and_its_routine_calls_nobody()
    {
        StoreBack("a", "x");
        var calls = new List<string>();
        QsABLoader.Singleton.LoadAssetBundleAsync("a", (_, b) => calls.Add("background:" + SourcesWorld.TextOf(b, "text")), 3);

        QsABLoader.Singleton.LoadAssetBundleAsync("a", (_, b) => calls.Add("sync:" + SourcesWorld.TextOf(b, "text")), (int)ResPriority.Sync);

        // No frame has been stepped: the synchronous request answered the earlier caller too, in
        // the order of the requests, before it returned.
        Assert.Equal(new[] { "background:x", "sync:x" }, calls);
        // Lets the routine of the first request run out; a count above 2 would mean that it
        // answered again.
        world.Client.World.StepFrames(5);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_callback_that_asks_for_the_same_bundle_again_is_answered_by_a_new_load()
    {
        StoreBack("a", "x");
        var answers = new List<string>();
        QsABLoader.Singleton.LoadAssetBundleAsync(
            "a",
            (_, first) =>
            {
                answers.Add("first:" + SourcesWorld.TextOf(first, "text"));
                // Asked while the first load is still handing out its answers. The new request
                // must neither be lost nor be answered from the load that is ending.
                QsABLoader.Singleton.LoadAssetBundleAsync("a", (_, again) => answers.Add("again:" + SourcesWorld.TextOf(again, "text")), 3);
            },
            3);

        world.Client.World.StepUntil(() => answers.Count == 2, maxFrames: 30);

        Assert.Equal(new[] { "first:x", "again:x" }, answers);
    }

    [Fact]
    public void A_missing_or_damaged_file_gives_none()
    {
        // A header that promises 200 data bytes after a 3-byte key, in a file of six bytes.
        var bad = QsPathUtil.GetBackABPath("bad");
        Directory.CreateDirectory(Path.GetDirectoryName(bad)!);
        // Whole, the file would take 5 + 3 + 200 = 208 bytes; this one ends inside the key.
        File.WriteAllBytes(bad, new byte[] { 200, 0, 0, 0, 3, 1 });
        var answers = new List<string>();

        QsABLoader.Singleton.LoadAssetBundleAsync("missing", (n, b) => answers.Add(n + ":" + (b == null)), 3);
        QsABLoader.Singleton.LoadAssetBundle("bad", (n, b) => answers.Add(n + ":" + (b == null)));
        world.Client.World.StepUntil(() => answers.Count == 2, maxFrames: 20);

        // "bad" was requested second but answers first, because its load runs inside the call
        // while "missing" waits in the queue.
        Assert.Equal(new[] { "bad:True", "missing:True" }, answers);
        Assert.Null(QsABLoader.Singleton.LoadAssetBundle("bad"));
    }
}
