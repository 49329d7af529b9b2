/*
 * Checks the logging side of QsDebuger: which lines reach the console and the daily file, how they
 * are formatted, and how it behaves under failure and with many threads. A logged line goes three
 * ways: into a bounded queue that the console drains, into the day's file once SetWorking was
 * called, and on to EngineLog. QsDebuger also takes in messages from EngineLog, so a guard has to
 * keep its own echoes out. ClientWorld supplies the clock and folders, and its ConsoleLines
 * returns the lines that the console received.
 */
using Client.Tests.Support;
using Engine.Core;
using Engine.Logging;
using Orvane;

namespace Client.Tests.Foundation;

public sealed class QsDebugerTests : IDisposable
{
    /// <summary>
    /// Many expected texts come from this start time. Its parts are printed without leading zeros,
    /// giving 9:5:7 in an entry and 2024-3-5 in the file name.
    /// </summary>
    private readonly ClientWorld world = new(new DateTime(2024, 3, 5, 9, 5, 7));

    public void Dispose() => world.Dispose();

    private string TodayFile => Path.Combine(world.WritableFolder, "logs", "2024-3-5.log");

    [Fact]
    public void Values_are_joined_with_commas_and_null_prints_as_Null()
    {
        Assert.Equal("a,Null,3", QsDebuger.Join(new object?[] { "a", null, 3 }));
        // The decimal point stays a point and is not confused with the comma that separates
        // values.
        Assert.Equal("1.5", QsDebuger.Join(new object?[] { 1.5 }));
        Assert.Equal(string.Empty, QsDebuger.Join(Array.Empty<object?>()));
    }

    /// <summary>
    /// SetWorking is not called here. Without it Log and Wrn drop their lines, while Err still puts
    /// its line on the console but writes no file.
    /// </summary>
    [Fact]
    public void Without_working_logging_info_and_warning_leave_no_trace_and_errors_reach_only_the_screen()
    {
        QsDebuger.Log("quiet");
        QsDebuger.Wrn("quiet too");
        QsDebuger.Err("loud");

        Assert.Equal(new[] { "loud" }, world.ConsoleLines());
        Assert.Equal(QsDebuger.clrErr, QsDebuger.logInfoList[0].color);
        Assert.False(File.Exists(TodayFile));
    }

    [Fact]
    public void Working_logging_appends_entries_in_the_daily_file_form()
    {
        QsDebuger.SetWorking();
        QsDebuger.Log("x");
        world.Clock.Advance(60);
        QsDebuger.Err("y", 2);

        // Each entry begins with its line break, so the file starts with one and has none at its
        // end. Sixty seconds turn 9:5:7 into 9:6:7, and the values y and 2 are joined with a
        // comma.
        Assert.Equal("\r\nlog-9:5:7: x\r\nerr-9:6:7: y,2", File.ReadAllText(TodayFile));
    }

    [Fact]
    public void A_line_after_midnight_goes_to_the_new_days_file()
    {
        QsDebuger.SetWorking();
        QsDebuger.Log("late");
        // A full day keeps the time of day at 9:5:7, so only the file name changes. The file has
        // to be chosen for each line, not once at the start.
        world.Clock.Advance(TimeSpan.FromDays(1).TotalSeconds);
        QsDebuger.Log("early");

        Assert.Equal("\r\nlog-9:5:7: late", File.ReadAllText(TodayFile));
        Assert.Equal("\r\nlog-9:5:7: early", File.ReadAllText(Path.Combine(world.WritableFolder, "logs", "2024-3-6.log")));
    }

    /// <summary>
    /// With null nobody makes the file again, so it is created anew and holds just the later line.
    /// Otherwise the line is appended behind the other writer's text. In both cases the earlier
    /// line is gone, and a handle kept on the deleted file would lose the new one.
    /// </summary>
    [Theory]
    [InlineData(null, "\r\nlog-9:5:7: after")]
    [InlineData("made by another writer", "made by another writer\r\nlog-9:5:7: after")]
    public void A_line_after_the_days_file_was_deleted_lands_in_the_file_now_at_its_path(string? madeAgain, string expected)
    {
        QsDebuger.SetWorking();
        QsDebuger.Log("before");
        File.Delete(TodayFile);
        if (madeAgain != null)
        {
            // Another writer's file in its place.
            File.WriteAllText(TodayFile, madeAgain);
        }

        QsDebuger.Log("after");

        Assert.Equal(expected, File.ReadAllText(TodayFile));
    }

    [Fact]
    public void A_log_file_that_cannot_be_appended_to_is_reported_once_per_failure_streak()
    {
        QsDebuger.SetWorking();
        var blocker = Path.Combine(world.WritableFolder, "logs");
        Directory.CreateDirectory(world.WritableFolder);
        // A plain file named logs makes it impossible to create or write anything below that path.
        File.WriteAllText(blocker, "a file where the log folder goes, as a full or broken disk fails every append");
        var captured = new StringWriter();
        var previous = Console.Error;
        // Console.Error belongs to the whole process, so the finally block puts the old writer
        // back even if a step throws.
        Console.SetError(captured);
        try
        {
            for (var i = 0; i < 50; i++)
            {
                QsDebuger.Log("line " + i);
            }

            File.Delete(blocker);
            // This append succeeds and ends the first streak of 50 failures. The two failures
            // after it form a second one, so two reports are expected in all. The day's file is
            // deleted next because Directory.Delete without recursion needs an empty folder.
            QsDebuger.Log("the disk has room again");
            File.Delete(TodayFile);
            Directory.Delete(blocker);
            File.WriteAllText(blocker, "full again");
            QsDebuger.Log("fails again");
            QsDebuger.Log("and again");
        }
        finally
        {
            Console.SetError(previous);
        }

        var reports = captured.ToString().Split('\n').Count(l => l.StartsWith("log file append failed", StringComparison.Ordinal));
        Assert.Equal(2, reports);
    }

    /// <summary>
    /// The second line equals the newest one still waiting. Reading the console then empties the
    /// queue, so the third must be compared with the newest line already shown. The file takes all
    /// three, and splitting at "log-" gives one piece more than there are entries.
    /// </summary>
    [Fact]
    public void A_line_equal_to_the_newest_one_is_not_queued_again_but_still_filed()
    {
        QsDebuger.SetWorking();
        QsDebuger.Log("same");
        QsDebuger.Log("same");

        Assert.Equal(new[] { "same" }, world.ConsoleLines());
        QsDebuger.Log("same");
        Assert.Equal(new[] { "same" }, world.ConsoleLines());
        Assert.Equal(3, File.ReadAllText(TodayFile).Split("log-").Length - 1);
    }

    /// <summary>
    /// An exception from the engine becomes two console lines, its text and its stack, and with
    /// PopupException on both are also joined by a line break into ExceptionText.
    /// </summary>
    [Fact]
    public void Engine_exception_gives_text_and_stack_lines_and_collects_the_popup_text()
    {
        QsDebuger.Enabled = true;
        QsDebuger.PopupException = true;
        EngineLog.Write("NullReferenceException: boom", "at Somewhere()", LogKind.Exception);

        Assert.Equal(new[] { "NullReferenceException: boom", "at Somewhere()" }, world.ConsoleLines());
        Assert.Equal("NullReferenceException: boom\nat Somewhere()", QsDebuger.ExceptionText);
    }

    /// <summary>
    /// Each line is passed on to EngineLog, which QsDebuger also listens to, so without the guard
    /// its own lines would come back as new ones.
    /// </summary>
    [Fact]
    public void The_echo_of_a_line_through_the_engine_log_is_not_taken_in_twice()
    {
        QsDebuger.SetWorking();
        QsDebuger.Wrn("once");
        QsDebuger.Log("twice?");

        Assert.Equal(new[] { "once", "twice?" }, world.ConsoleLines());
    }

    [Fact]
    public void Working_state_is_remembered_for_the_next_run()
    {
        QsDebuger.SetWorking();
        world.World.Settings.Save();
        // This forgets the state in memory, so switching Enabled on again must take the working
        // state from the settings.
        QsDebuger.ResetState();

        QsDebuger.Enabled = true;

        Assert.True(QsDebuger.IsWorking());
        Assert.Equal(1, new Engine.Settings.SavedSettings(world.World.Settings.FilePath).GetInt(QsDebuger.DoDebugKey));
    }

    /// <summary>
    /// Seen from 10 March, the file of 4 March is six days old and stays, while that of 3 March is
    /// seven days old and goes. 2024-13-40 has the right shape but is no real date, so it must be
    /// left alone.
    /// </summary>
    [Fact]
    public void Old_log_files_are_purged_and_names_that_are_no_date_are_left_alone()
    {
        var folder = Path.Combine(world.WritableFolder, "logs");
        Directory.CreateDirectory(folder);
        var names = new[] { "2024-3-3.log", "2024-3-4.log", "2024-3-10.log", "2024-13-40.log", "a-b-c.log", "notes.txt" };
        foreach (var name in names)
        {
            File.WriteAllText(Path.Combine(folder, name), "");
        }

        QsDebuger.PurgeOldLogs(folder + "/", new DateTime(2024, 3, 10, 9, 0, 0));

        // GetFiles promises no order, so the names are sorted before they are compared.
        var left = Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "2024-13-40.log", "2024-3-10.log", "2024-3-4.log", "a-b-c.log", "notes.txt" }, left);
    }

    [Fact]
    public void A_failed_file_append_never_throws_and_releases_the_echo_guard()
    {
        QsDebuger.SetWorking();
        // A folder where the day's file should be makes every append fail.
        Directory.CreateDirectory(TodayFile);

        QsDebuger.Log("still fine");
        // If the failed append had left the guard set, this message would be taken for an echo and
        // be missing from the console.
        EngineLog.Write("engine line", "", LogKind.Info);

        Assert.Equal(new[] { "still fine", "engine line" }, world.ConsoleLines());
    }

    /// <summary>
    /// Four threads log 8000 different lines and nothing drains the queue, so it must end exactly
    /// at its limit. Lost updates or a late check would leave another count.
    /// </summary>
    [Fact]
    public void Pending_lines_are_bounded_and_safe_from_other_threads()
    {
        QsDebuger.SetWorking();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 2000; i++)
            {
                QsDebuger.Err("t" + t + "-" + i);
            }
        })).ToArray();
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads) thread.Join();

        Assert.Equal(QsDebuger.MaxPendingLines, QsDebuger.PendingCount);
    }

    /// <summary>
    /// The guard against echoes must apply only to the thread that is logging. If it were shared,
    /// engine messages from the two other threads that arrive during a worker's echo would be
    /// dropped.
    /// </summary>
    [Fact]
    public void A_workers_lines_keep_their_echo_and_engine_messages_on_other_threads_are_all_taken_in()
    {
        QsDebuger.SetWorking();
        var echoed = 0;
        EngineLog.MessageLogged += (text, _, _) =>
        {
            if (text.StartsWith("worker-", StringComparison.Ordinal))
            {
                // The handler can run on several threads, so a plain increment could lose counts.
                Interlocked.Increment(ref echoed);
            }
        };
        const int Lines = 2000;
        var hooks = Enumerable.Range(0, 2).Select(static t => new Thread(() =>
        {
            for (var i = 0; i < Lines; i++)
            {
                EngineLog.Write("engine-" + t + "-" + i, string.Empty, LogKind.Warning);
            }
        }));
        var worker = new Thread(static () =>
        {
            for (var i = 0; i < Lines; i++)
            {
                QsDebuger.Err("worker-" + i);
            }
        });
        var threads = hooks.Append(worker).ToArray();
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads) thread.Join();

        // One more line from the test's own thread shows that echoes still go out after the rush,
        // which is why Lines + 1 are expected.
        QsDebuger.Err("worker-after");

        Assert.Equal(Lines + 1, echoed);
        var filed = File.ReadAllText(TodayFile).Split("\r\n");
        // The file is counted because the queue is bounded and would not keep all 4000 engine
        // messages.
        Assert.Equal(2 * Lines, filed.Count(static entry => entry.Contains(": engine-", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(25.011746199999997, "t,25.012")]
    [InlineData(0.0004, "t,0")]
    [InlineData(1536.5f, "t,1536.5")]
    public void Numbers_in_a_line_read_the_same_under_any_culture_rounded_to_thousandths(object value, string line)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // French writes a decimal comma, which could not be told from the comma between values:
        // t,25,012 would look like three values.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("fr-FR");
        try
        {
            Assert.Equal(line, QsDebuger.Join(new[] { "t", value }));
            Assert.Equal("25.012s", LogNumbers.Seconds(25.011746199999997));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Workers_log_safely_while_the_console_clears_and_trims_its_lines()
    {
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        using var stop = new CancellationTokenSource();
        var workers = Enumerable.Range(0, 3).Select(t => new Thread(() =>
        {
            try
            {
                for (var i = 0; !stop.IsCancellationRequested; i++)
                {
                    QsDebuger.Err("worker" + t + "-" + i);
                }
            }
            catch (Exception failure)
            {
                // An exception that escapes a thread ends the whole process, so it is stored and
                // checked at the end. The main loop also stops early once one is found.
                failures.Enqueue(failure);
            }
        })).ToArray();
        foreach (var worker in workers) worker.Start();

        // The console's GUI pass (take the waiting lines in, trim the oldest) and its Clear button, as fast as
        // they go: a worker reads the newest shown line just after a pass has emptied the queue.
        for (var pass = 0; pass < 200_000 && failures.IsEmpty; pass++)
        {
            QsDebuger.DrainPending();
            QsDebuger.TrimShownLines();
            QsDebuger.Clear();
        }

        // The workers run until they are cancelled, so they must be stopped and joined before the
        // failures are checked.
        stop.Cancel();
        foreach (var worker in workers) worker.Join();
        Assert.Empty(failures);
    }

    /// <summary>
    /// The instance lives on an object that is kept across loads. Destroying it clears Enabled,
    /// after which Log drops its line but Err still reaches the console, just as when logging was
    /// never switched on.
    /// </summary>
    [Fact]
    public void Destroying_the_instance_switches_logging_off()
    {
        QsDebuger.SetWorking();
        var holder = world.World.Find(QsDebuger.InstanceObjectName);
        Assert.NotNull(holder);
        Assert.True(holder!.IsKeptAcrossLoads);

        EngineObject.Destroy(holder);
        QsDebuger.Log("dropped");
        QsDebuger.Err("kept");

        Assert.False(QsDebuger.Enabled);
        Assert.Equal(new[] { "kept" }, world.ConsoleLines());
    }
}
