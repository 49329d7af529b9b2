/*
 * Checks how the published version document is compared with the package's own versions to decide
 * which updates are needed. Check serves a document at the URL named by the local configuration
 * and waits until the checker holds its text; the IsNeedUpdate methods are then asked. Only a
 * document with an app version counts as an answer: otherwise Success is false, each question is
 * answered no, and the continuation is not called.
 */
using Client.Tests.Support;
using Orvane;
using Orvane.Basic;

namespace Client.Tests.Launcher.Services;

public sealed class QsVersionConfigCheckerTests : IDisposable
{
    private const string DocumentPath = "cfg/7/tagA/version.json";

    // The package's local configuration: app version 3, forced-resource version 10.
    private readonly LauncherWorld launcher = new LauncherWorld().LocalConfig(appVer: 3, forceResVer: 10).Prepared();
    private int continued;

    public void Dispose() => launcher.Dispose();

    private static QsVersionConfigChecker Checker => QsVersionConfigChecker.Singleton;

    /// <summary>Serves <paramref name="json"/> at the configuration URL and runs one check until it was read.</summary>
    private void Check(string json)
    {
        launcher.Serve(DocumentPath, json);
        Checker.SetupUrl(QsLocalConfig.Singleton.ConfigUrlList);
        Checker.CheckDownload(() => continued++, false);
        // Waits for the text and not for the continuation, which does not come for a document
        // without app. A text equal to the one already held would end the wait at once, so
        // successive calls need different documents.
        launcher.RunUntil(() => Checker.Content == json);
    }

    /// <summary>
    /// The argument true asks for a forced update, false for an update at all.
    /// </summary>
    private static bool[] Answers() => new[]
    {
        Checker.IsNeedUpdateApp(false), Checker.IsNeedUpdateApp(true), Checker.IsNeedUpdateRes(false),
        Checker.IsNeedUpdateRes(true), Checker.IsNeedUpdateServerList(), Checker.IsNeedUpdateNotice(),
    };

    /// <summary>
    /// The package has app version 3, so a published 3 needs nothing and 4 is an update. It is
    /// forced only when forceApp is set as well.
    /// </summary>
    [Theory]
    [InlineData("""{"app":3}""", false, false)]
    [InlineData("""{"app":4}""", true, false)]
    [InlineData("""{"app":4,"forceApp":true}""", true, true)]
    public void The_app_needs_an_update_when_published_later_and_forcing_asks_the_force_flag(string json, bool update, bool forced)
    {
        Check(json);

        Assert.True(Checker.Success);
        Assert.Equal((update, forced), (Checker.IsNeedUpdateApp(false), Checker.IsNeedUpdateApp(true)));
        Assert.Equal(1, continued);
    }

    [Fact]
    public void Resources_server_list_and_notice_compare_with_the_local_and_the_applied_versions()
    {
        Check("""{"app":3,"forceRes":11,"serverList":2,"notice":0,"appStore":"https://store.test/app"}""");

        // The published 11 is above the package's 10, which makes an update but not a forced one.
        // With nothing applied yet, serverList 2 counts as new and notice 0 does not.
        Assert.True(Checker.IsNeedUpdateRes(false));
        Assert.False(Checker.IsNeedUpdateRes(true));
        Assert.True(Checker.IsNeedUpdateServerList());
        Assert.False(Checker.IsNeedUpdateNotice());
        Assert.True(Checker.IsAppStoreUpdateApp);
        Assert.Equal(0, Checker.ForceForceResVersion);
    }

    [Fact]
    public void Before_any_check_every_question_answers_no()
    {
        Assert.All(Answers(), Assert.False);
    }

    [Theory]
    [InlineData("""{"notice":4}""")]
    [InlineData("[1]")]
    [InlineData("not json")]
    public void A_document_without_app_counts_as_no_answer(string text)
    {
        // This first document turns answers to yes, so the assertions below show that the second
        // one resets them. The continuation count of 1 comes from here.
        Check("""{"app":9,"forceRes":99,"serverList":9,"notice":9}""");

        Check(text);

        Assert.False(Checker.Success);
        Assert.Equal(text, Checker.Content);
        Assert.All(Answers(), Assert.False);
        Assert.Equal(1, continued);
    }

    [Fact]
    public void A_failed_pass_answers_no_and_does_not_continue()
    {
        launcher.Site.Server.SetOffline(true);
        Checker.SetupUrl(QsLocalConfig.Singleton.ConfigUrlList);

        Checker.CheckDownload(() => continued++, false);
        // With the server offline no text arrives for Check to wait on. Loaded turns true after a
        // failed pass too, and Success tells the two outcomes apart.
        launcher.RunUntil(() => Checker.Loaded);

        Assert.False(Checker.Success);
        Assert.Equal(0, continued);
    }

    [Fact]
    public void The_logged_document_hides_the_container_password()
    {
        // The first value holds an escaped quote, at which a simple search for the closing quote
        // would stop too early. The second is nested and has a space before its colon.
        Check("""{"app":3,"byteCode":"s3cr\"et","config_x":{"byteCode" : "inner"}}""");

        var lines = launcher.World.ConsoleLines();
        Assert.DoesNotContain(lines, l => l.Contains("s3cr", StringComparison.Ordinal) || l.Contains("inner", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("\"byteCode\":\"***\"", StringComparison.Ordinal));
    }
}
