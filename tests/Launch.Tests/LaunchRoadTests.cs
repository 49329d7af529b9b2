/*
 * Drives a whole launch, from the first configuration request to the hand-over, and checks what
 * was requested, stored, shown and logged. A test builds a LaunchRig, edits the served content or
 * sets faults, calls Start, and steps the rig until it hands over or waits on a dialog. Answering
 * through Views.Yes or Views.No needs a further run call to carry the launch on. Tests of a second
 * start give two rigs the same data folder and dispose of the first before building the second.
 * Some checked values, such as QsPathUtil.resLanguage, are static and belong to the process, not
 * to one rig.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using ContentServer;
using Engine.App;
using Engine.Graphics;
using Engine.UI;
using Launch.Tests.Support;
using Orvane;
using Orvane.Basic;
using TestSupport;

namespace Launch.Tests;

/// <summary>The whole start-up road of the desktop app against the loopback content server.</summary>
public sealed class LaunchRoadTests
{
    /// <summary>
    /// Forced files that belong to no single language, expected on disk after a complete update.
    /// Entries for one language carry its folder as a prefix, as in japanese/ui_title.9.
    /// </summary>
    private static readonly string[] ForcedFiles = { "ui_loadingbg_01.9", "ui_title.9", "ds_pkg_711_.bytes" };

    [Fact]
    public void A_normal_launch_updates_the_forced_files_hands_over_to_the_module_and_a_second_start_updates_nothing()
    {
        // Both rigs work on this folder, so the second start finds what the first one stored. The
        // test owns it and deletes it in the finally block, after both rigs are disposed.
        var data = Directory.CreateTempSubdirectory("launch-data-").FullName;
        try
        {
            using (var rig = new LaunchRig(RuntimePlatform.IPhone, data).Start())
            {
                rig.RunUntilHandOverOrDialog();

                Assert.True(rig.HandedOver, rig.Tail);
                Assert.Contains(rig.Lines, line => line.StartsWith("GameManager.Initialize", StringComparison.Ordinal));
                Assert.NotNull(PipelineRes.GetShader("Orvane/StartupImage"));
                // The UI, the portraits and the text drawing find the built-in shaders and settings through the
                // look-ups the start-up routed; the UI's is the one its frames are drawn with.
                var widgetShader = QsBibResources.FindShader(UIShaders.WidgetShaderName);
                Assert.NotNull(widgetShader);
                Assert.Contains(rig.World.Display.OfType<ShaderPushCommand>(), push => push.Shader == widgetShader);
                Assert.NotNull(QsBibResources.FindShader(SkeletonView.ShaderName));
                // The getter is invoked, not just tested for null: it must return the very
                // instance that the resource look-up finds, not a second copy of the shader.
                Assert.Same(QsBibResources.FindShader(SkeletonView.ShaderName), SkeletonView.ShaderGetter?.Invoke(SkeletonView.ShaderName));
                Assert.Equal("Microsoft YaHei", TextSettings.Current?.DefaultFont);
                // The comparison keeps the order: the metadata must be loaded in the sequence of
                // AOTMetaAssemblyNames. The last four characters are cut from each name, so X.dll
                // is expected as assembly X.
                Assert.Equal(
                    HotUpdateApp.AOTMetaAssemblyNames.Select(static file => file[..^".dll".Length]),
                    Engine.HotUpdate.ModuleLoader.LoadedMetadata.Select(static image => image.Assembly));
                // The sample channel shows the health picture: the splash ends at about 2.2 s and sends milestone 3
                // again at its 2.5-s cap, when the launch sequence is already on its way.
                var milestones = rig.Native.IosDevice!.Bridge.Milestones;
                // The second milestone 3 may fall anywhere after the first four. So the first four
                // are compared exactly, the rest with 3 left out, and the 3s are counted on their
                // own: 1, 2, 4, 3, 5, 6, 3, -100, 7, 8, 9, 10 passes.
                Assert.Equal(new[] { 1, 2, 4, 3 }, milestones.Take(4));
                Assert.Equal(new[] { 5, 6, -100, 7, 8, 9, 10 }, milestones.Skip(4).Where(static m => m != 3));
                Assert.Equal(2, milestones.Count(static m => m == 3));
                // The full record is compared, so an event that is missing, repeated or out of
                // order fails here.
                Assert.Equal(
                    new[] { FlowEvent.Launch, FlowEvent.CheckAppUpdate, FlowEvent.CheckAppUpdateResult, FlowEvent.CheckResUpdate, FlowEvent.CheckResUpdateResult, FlowEvent.UpdateRes, FlowEvent.UpdateResEnd },
                    QsLaunchFlowRecord.Events);
                Assert.All(ForcedFiles, name => Assert.True(File.Exists(rig.ForcedFile(name)), name));
                // A file of a language that was not chosen must stay off the disk.
                Assert.False(File.Exists(rig.ForcedFile("japanese/ui_title.9")));

                // The module's screen shows the title the forced update delivered, through the resource cache.
                rig.RunUntil(() => rig.Lines.Any(line => line.StartsWith("GameScreen shown:", StringComparison.Ordinal) || line.StartsWith("the title picture did not load", StringComparison.Ordinal)));
                // The wait above ends on success and on failure alike; this check tells the two
                // apart.
                Assert.Contains(rig.Lines, line => line.StartsWith("GameScreen shown:", StringComparison.Ordinal));

                // The server list and the notice arrive after the hand-over; the module shows both.
                rig.RunUntil(() => rig.Lines.Any(line => line.StartsWith("GameScreen server:", StringComparison.Ordinal))
                    && rig.Lines.Any(line => line.StartsWith("GameScreen notice shown", StringComparison.Ordinal)));
            }

            using (var again = new LaunchRig(RuntimePlatform.IPhone, data).Start())
            {
                again.RunUntilHandOverOrDialog();

                Assert.True(again.HandedOver, again.Tail);
                // Not even the forced list may be requested on the second start, from either
                // mirror; the next check covers the files it names.
                Assert.Equal(0, again.Server.CountRequests("m1/force/1001/dev/1.json") + again.Server.CountRequests("m2/force/1001/dev/1.json"));
                Assert.DoesNotContain(again.Server.Requests, request => request.Path.Contains("/res/", StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Every language the sample content declares, read from its settings so a new one is tested too.</summary>
    public static TheoryData<string> DeclaredLanguages()
    {
        var data = new TheoryData<string>();
        // JsonNode.Parse rejects comments by default; Skip lets content.json contain them.
        foreach (var language in JsonNode.Parse(File.ReadAllText(Path.Combine(TestSupport.Repository.Content, "content.json")), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!["languages"]!.AsArray())
        {
            data.Add((string)language!);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(DeclaredLanguages))]
    public void In_every_declared_language_the_modules_screen_shows_its_title(string language)
    {
        using var rig = new LaunchRig();
        // Stored before Start, as if chosen at an earlier run, so the launch finds a language
        // already set.
        rig.World.Settings.SetString(QsLanguageConfig.LanguageSetKey, language);
        rig.Start().RunUntilHandOverOrDialog();
        Assert.True(rig.HandedOver, rig.Tail);

        rig.RunUntil(() => rig.Lines.Any(line => line.StartsWith("GameScreen shown:", StringComparison.Ordinal) || line.StartsWith("the title picture did not load", StringComparison.Ordinal)));

        Assert.Equal(language, QsPathUtil.resLanguage);
        var shown = Assert.Single(rig.Lines, line => line.StartsWith("GameScreen shown:", StringComparison.Ordinal));
        Assert.NotEqual("GameScreen shown:,ui_title,ui_title", shown);
        Assert.DoesNotContain(rig.Lines, line => line.StartsWith("没有你要的资源", StringComparison.Ordinal));
    }

    /// <summary>
    /// A configuration folder where nothing can be written, even by the super-user the tests may run as (what
    /// merely stands in the way of the client's own files is cleared instead, see RestartAfterFaultTests).
    /// </summary>
    [Fact]
    public void A_data_folder_that_cannot_be_written_ends_in_the_write_error_dialog_whose_retry_goes_on()
    {
        using var rig = new LaunchRig();
        var config = Path.Combine(rig.DataFolder, "config");
        // Done before Start, so that the launch meets the unwritable folder on its first attempt.
        UnwritableFolder.Make(config);

        rig.Start().RunUntilHandOverOrDialog();

        Assert.False(rig.HandedOver);
        Assert.Equal(new[] { QsLanguageConfig.writeFileError }, rig.Views.Dialogs);
        Assert.Single(rig.Lines, line => line.StartsWith("写入磁盘出错 QsStartupManager", StringComparison.Ordinal));

        // The folder must be writable again before Yes is answered, or the retry would run into
        // the same error.
        UnwritableFolder.Restore(config);
        rig.Views.Yes!();
        rig.RunUntilHandOverOrDialog();

        Assert.True(rig.HandedOver, rig.Tail);
        // Opens settings.json afresh instead of asking rig.World.Settings, which proves that the
        // choice reached the disk and is not just held in memory.
        Assert.Equal("english", new Engine.Settings.SavedSettings(Path.Combine(rig.DataFolder, "settings.json")).GetString(QsLanguageConfig.LanguageSetKey));
    }

    [Fact]
    public void The_frame_of_the_hand_over_already_shows_the_modules_whole_screen()
    {
        using var rig = new LaunchRig();
        rig.Start().RunUntilHandOverOrDialog();
        Assert.True(rig.HandedOver, rig.Tail);

        // The run stops at the hand-over, and just one more frame is stepped. A screen that filled
        // up over several frames would fail the checks below.
        rig.World.StepFrames(1);

        var drawn = rig.World.Display;
        Assert.Single(drawn.OfType<Engine.Graphics.ImageCommand>());
        Assert.Contains("Orvane - updated", drawn.Texts);
    }

    [Fact]
    public void A_forced_module_changed_on_disk_is_fetched_again_before_it_would_run()
    {
        var data = Directory.CreateTempSubdirectory("launch-data-").FullName;
        try
        {
            using (var first = new LaunchRig(dataFolder: data).Start())
            {
                first.RunUntilHandOverOrDialog();
                Assert.True(first.HandedOver, first.Tail);
                // One byte changed in place: the file keeps its size, so only its MD5 tells.
                var forced = first.ForcedFile("ds_pkg_711_.bytes");
                var bytes = File.ReadAllBytes(forced);
                // XOR with 0xFF flips all eight bits, so the last byte is sure to differ from
                // before: 0x00 becomes 0xFF, 0x41 becomes 0xBE.
                bytes[^1] ^= 0xFF;
                File.WriteAllBytes(forced, bytes);
            }

            using var second = new LaunchRig(dataFolder: data).Start();
            second.RunUntilHandOverOrDialog();

            Assert.True(second.HandedOver, second.Tail);
            // The path is matched without its mirror folder, so requests to m1 and m2 are counted
            // together: the changed module is fetched once in all.
            Assert.Equal(1, second.Server.Requests.Count(request => request.Path.EndsWith("/res/1/ds_pkg_711_.bytes", StringComparison.Ordinal)));
            Assert.DoesNotContain(second.Lines, line => line.StartsWith("forced game-logic module ignored", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void With_the_first_mirror_down_the_second_serves()
    {
        using var rig = new LaunchRig();
        // Only paths under m1 answer 503; m2 is untouched, so the files of a completed update must
        // have come from there.
        rig.Server.SetFaultUnder("m1", Fault.Status(503, "down"));
        rig.Start().RunUntilHandOverOrDialog();

        Assert.True(rig.HandedOver, rig.Tail);
        Assert.Contains(rig.Server.Requests, request => request.Path.StartsWith("/m2/res/1/", StringComparison.Ordinal));
        // The hand-over alone would not show this: the change of mirror must happen without asking
        // the player.
        Assert.Empty(rig.Views.Dialogs);
    }

    [Fact]
    public void With_every_mirror_down_the_network_dialog_retries_once_the_server_is_back()
    {
        using var rig = new LaunchRig();
        rig.Server.SetFaultUnder("m1", Fault.Refuse());
        rig.Server.SetFaultUnder("m2", Fault.Refuse());
        rig.Start().RunUntilHandOverOrDialog();

        Assert.False(rig.HandedOver);
        Assert.Single(rig.Views.Dialogs);
        // The faults go before Yes is answered, so the retry meets a working server. The same rig
        // carries on, with no second Start.
        rig.Server.ClearFaults();
        rig.Views.Yes!();
        rig.RunUntilHandOverOrDialog();

        Assert.True(rig.HandedOver, rig.Tail);
    }

    [Fact]
    public void A_maintenance_text_ends_in_a_dialog_that_quits()
    {
        using var rig = new LaunchRig();
        rig.Edit(rig.ConfigPath, config => config["maintain"] = "Down for maintenance until 10:00");
        rig.Start().RunUntilHandOverOrDialog();

        Assert.Equal(new[] { "Down for maintenance until 10:00" }, rig.Views.Dialogs);
        // Without a No handler the player has a single answer, and that answer quits.
        Assert.Null(rig.Views.No);
        rig.Views.Yes!();
        Assert.True(rig.QuitRequested);
        Assert.False(rig.HandedOver);
        // The maintenance text must stop the launch before the forced list is requested, not
        // merely before the hand-over.
        Assert.DoesNotContain(rig.Server.Requests, request => request.Path.Contains("/force/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_wrong_MD5_is_fetched_again_then_ends_in_the_error_dialog_and_is_never_stored()
    {
        using var rig = new LaunchRig();
        // Thirty-two digits keep the entry in the form of an MD5, so the launch gets as far as
        // comparing the sums and fails there.
        rig.Edit(rig.ForcedListPath, list => Entry(list, "ui_loadingbg_01.9")["md5"] = new string('0', 32));
        rig.Start().RunUntilHandOverOrDialog();

        Assert.False(rig.HandedOver);
        Assert.NotEmpty(rig.Views.Dialogs);
        // Requests to both mirrors are counted together, so a second try at the other mirror also
        // satisfies this.
        Assert.True(rig.Server.Requests.Count(request => request.Path.EndsWith("/res/1/ui_loadingbg_01.9", StringComparison.Ordinal)) >= 2);
        Assert.Contains(rig.Lines, line => line.StartsWith("文件MD5校验失败，重新下载", StringComparison.Ordinal));
        Assert.False(File.Exists(rig.ForcedFile("ui_loadingbg_01.9")));
    }

    [Fact]
    public void A_launch_stopped_during_the_forced_update_resumes_from_its_progress_record()
    {
        var data = Directory.CreateTempSubdirectory("launch-data-").FullName;
        try
        {
            // Declared outside the using block because the names are needed after the first rig is
            // gone. They cannot be read later, since the second launch removes the record.
            string[] recorded;
            using (var first = new LaunchRig(dataFolder: data))
            {
                // The module never arrives from either mirror. The title fails once, so it is saved only when the
                // watchdog restarts the pass 5 s later, and that save rewrites the progress record.
                first.Server.SetFault("m1/res/1/ds_pkg_711_.bytes", Fault.Status(404, "gone"));
                first.Server.SetFault("m2/res/1/ds_pkg_711_.bytes", Fault.Status(404, "gone"));
                first.Server.SetFault("m1/res/1/ui_title.9", Fault.Status(500, "busy"), times: 1);

                // The progress record is rewritten at most every 5 s of game time, counted from the start.
                first.World.StepFrames(40, 0.25);
                // The 40 steps of 0.25 s above have put the clock at 10 s, so the 5-s interval has
                // already run out once when the launch begins.
                first.Start();
                // A dialog ends the wait too, so a launch that gives up early does not keep it
                // going; the checks that follow then show that nothing was recorded.
                first.RunUntil(() => RecordedNames().Length > 0 || first.Views.Dialogs.Count > 0);
                Assert.False(first.HandedOver);
                recorded = RecordedNames();
            }

            // With no recorded names, the later check that none of them is requested again would
            // pass without testing anything.
            Assert.NotEmpty(recorded);
            Assert.DoesNotContain("ds_pkg_711_.bytes", recorded);
            using var second = new LaunchRig(dataFolder: data).Start();
            second.RunUntilHandOverOrDialog();

            Assert.True(second.HandedOver, second.Tail);
            Assert.DoesNotContain(second.Server.Requests, request => recorded.Any(name => request.Path.EndsWith("/res/1/" + name, StringComparison.Ordinal)));
            Assert.Contains(second.Server.Requests, request => request.Path.EndsWith("/res/1/ds_pkg_711_.bytes", StringComparison.Ordinal));
            // The manager must know an MD5 for each of these files, whether it was taken over from
            // the progress record or fetched just now.
            Assert.All(ForcedFiles, name => Assert.NotNull(QsABManager.Singleton.GetForceFileMD5(name)));
            // The record describes an unfinished update, so it must be gone once the update has
            // completed.
            Assert.False(File.Exists(ProgressRecord));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_redirect_loop_in_the_version_configuration_stops_at_the_network_dialog()
    {
        using var rig = new LaunchRig();
        // The added entry names the very file it is written in, so following it brings the same
        // answer again.
        rig.Edit(rig.ConfigPath, config => config[QsVersionConfig.BuildConfigKeyPrefix + "2026.12.31-00.00"] = "http://cdn.orvane.local/m1/version/1001/dev/config.json");
        rig.Start().RunUntilHandOverOrDialog();

        Assert.False(rig.HandedOver);
        Assert.Single(rig.Views.Dialogs);
        // At least 2 requests prove that the redirect was followed, at most 12 that the client
        // gave up.
        Assert.InRange(rig.Server.CountRequests("m1/version/1001/dev/config.json"), 2, 12);
    }

    /// <summary>
    /// The names leave the folder in three ways: by a leading parent step, by parent steps behind a
    /// valid language folder, and by an absolute path. The second would pass a check of the first
    /// segment alone, yet english/../../escaped.9 ends one level above the base folder. The third
    /// matters because Path.Combine drops the base when the second part is rooted.
    /// </summary>
    [Theory]
    [InlineData("../escaped.9")]
    [InlineData("english/../../escaped.9")]
    [InlineData("/tmp/escaped.9")]
    public void A_path_escaping_forced_name_is_never_written(string res)
    {
        using var rig = new LaunchRig();
        rig.Edit(rig.ForcedListPath, list => Entry(list, "ui_loadingbg_01.9")["res"] = res);
        rig.Start().RunUntilHandOverOrDialog();

        // One bad entry must not block the player: the launch still has to hand over.
        Assert.True(rig.HandedOver, rig.Tail);
        // The served content lies under the same root and is left out, since the question is what
        // the client wrote.
        Assert.DoesNotContain(Directory.GetFiles(rig.Root, "escaped.9", SearchOption.AllDirectories), path => !path.StartsWith(rig.Content, StringComparison.Ordinal));
        // The search above covers rig.Root only, so the absolute name needs its own check.
        Assert.False(File.Exists("/tmp/escaped.9"));
    }

    [Fact]
    public void A_language_the_configuration_imposes_overrides_the_players_and_is_saved_as_the_choice()
    {
        using var rig = new LaunchRig();
        // Other launches here end up in english, so chinese can only have come from the
        // configuration.
        rig.Edit(rig.ConfigPath, config => config["language"] = "chinese");
        rig.Start().RunUntilHandOverOrDialog();

        Assert.True(rig.HandedOver, rig.Tail);
        Assert.Equal("chinese", QsPathUtil.resLanguage);
        // The key is spelt out instead of taken from QsLanguageConfig, so a change of the stored
        // name fails here. Choices saved by earlier runs are found under that name.
        Assert.Equal("chinese", rig.World.Settings.GetString("__Language_Set__", string.Empty));
    }

    [Fact]
    public void An_imposed_language_that_could_leave_its_folder_is_ignored()
    {
        using var rig = new LaunchRig();
        rig.Edit(rig.ConfigPath, config => config["language"] = "../../escape");
        rig.Start().RunUntilHandOverOrDialog();

        Assert.True(rig.HandedOver, rig.Tail);
        // Ignoring the value means going on in the player's own language, not stopping the launch.
        Assert.Equal("english", QsPathUtil.resLanguage);
        Assert.Contains(rig.Lines, line => line.Contains("remote language ignored", StringComparison.Ordinal));
    }

    /// <summary>The package has no Korean texts: the choice is kept (and becomes a forced-update language), the texts are English.</summary>
    [Fact]
    public void An_imposed_language_the_package_does_not_list_is_saved_as_the_choice()
    {
        using var rig = new LaunchRig();
        rig.Edit(rig.ConfigPath, config => config["language"] = "korean");
        rig.Start().RunUntilHandOverOrDialog();

        Assert.True(rig.HandedOver, rig.Tail);
        Assert.Equal("korean", rig.World.Settings.GetString(QsLanguageConfig.LanguageSetKey, string.Empty));
        Assert.Equal("korean", QsPathUtil.resLanguage);
        // The wording of this one message shows which language the texts were loaded in, while
        // resLanguage keeps the imposed choice.
        Assert.Equal("Could not save the file. Please free some storage space and try again.", QsLanguageConfig.writeFileError);
    }

    [Fact]
    public void Under_the_review_mark_no_forced_update_runs_and_the_server_list_waits_when_delayed()
    {
        using var rig = new LaunchRig();
        rig.Edit(rig.ConfigPath, config =>
        {
            config["underMark"] = true;
            // The two delays are set to opposite values: the notice request shows that the launch
            // got as far as asking, so the missing server list request is due to its delay.
            config["other"] = new JsonObject { ["serverDelay"] = true, ["noticeDelay"] = false };
        });
        rig.Start().RunUntilHandOverOrDialog();
        Assert.True(rig.HandedOver, rig.Tail);

        // The notice is asked for in the frame that hands over, and its request reaches the server on other
        // threads: only once its pass has ended has the server surely seen it.
        rig.RunUntil(() => QsNotice.Singleton.Loaded);
        Assert.DoesNotContain(rig.Server.Requests, request => request.Path.Contains("/force/", StringComparison.Ordinal) || request.Path.Contains("/res/", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Server.Requests, request => request.Path.Contains("/serverlist/", StringComparison.Ordinal));
        Assert.Contains(rig.Server.Requests, request => request.Path.Contains("/notice/", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_declined_app_update_lets_the_launch_go_on_unless_it_is_forced(bool forced)
    {
        using var rig = new LaunchRig();
        // The MD5 and size offered below are read from the served package.json, so the offer keeps
        // in step with the sample content.
        var package = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(rig.Content, "app", "2", "package.json")))!;
        rig.Edit(rig.ConfigPath, config =>
        {
            config["app"] = 2;
            config["forceApp"] = forced;
            config["appMd5"] = (string?)package["appMd5"];
            config["appSize"] = (int)package["appSize"]!;
        });
        rig.Start().RunUntilHandOverOrDialog();

        Assert.Single(rig.Views.Dialogs);
        rig.Views.No!();
        if (forced)
        {
            Assert.True(rig.QuitRequested);
            // The rig only notes the quit request and can still be stepped. The extra 30 frames
            // give a launch that ignored the refusal time to show itself in the two checks below.
            rig.World.StepFrames(30);
            Assert.False(rig.HandedOver);
            Assert.DoesNotContain(rig.Server.Requests, request => request.Path.Contains("/force/", StringComparison.Ordinal));
        }
        else
        {
            rig.RunUntilHandOverOrDialog();
            Assert.True(rig.HandedOver, rig.Tail);
        }
    }

    /// <summary>
    /// A property and not a field, so QsPathUtil is asked for the path at each use instead of once
    /// when the class is loaded.
    /// </summary>
    private static string ProgressRecord => QsPathUtil.ForceFileTmpLoadedPath;

    /// <summary>
    /// Gives an empty array while there is no record, so it can be polled from the first frame on.
    /// The keys of the record are the file names.
    /// </summary>
    private static string[] RecordedNames() => File.Exists(ProgressRecord) ? BinaryJson.LoadFromFile(ProgressRecord).Keys.ToArray() : [];

    /// <summary>
    /// Returns the node inside the list, not a copy, so setting md5 or res on it changes the list
    /// being edited. Single throws if the name is missing or occurs twice, so a change in the
    /// sample content that breaks a test's assumption shows at once.
    /// </summary>
    private static JsonObject Entry(JsonObject list, string res) =>
        list["files"]!.AsArray().Select(static file => file!.AsObject()).Single(file => (string?)file["res"] == res);
}
