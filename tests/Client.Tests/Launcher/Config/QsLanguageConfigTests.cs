/*
 * Checks which start-up language the launcher picks and where its texts come from. The constructor
 * places a language file in the package, Device sets the system language and perhaps a saved
 * choice, and LoadLanguage or SelectLanguage then does the work. The outcome is read from
 * QsPathUtil.resLanguage, the static texts and the settings. Language and texts are separate
 * results: a saved code without texts of its own is kept and shown with the default's texts.
 */
using Client.Tests.Support;
using Engine.Bundles;
using Orvane;

namespace Client.Tests.Launcher.Config;

public sealed class QsLanguageConfigTests : IDisposable
{
    /// <summary>English, Japanese and Chinese start-up texts; the default is given as a system-language name.</summary>
    private const string LanguageFile = """
        {"editor":"english","default":"English","lans":[
          {"lan":"english","neterror":"network down","title":"Notice","writeFileFailed":"disk full","updatingResParam":"{0}/{1}{2}"},
          {"lan":"japanese","neterror":"ネットワーク","title":"お知らせ"},
          {"lan":"chinese","neterror":"网络错误","title":"提示"}]}
        """;

    private readonly LauncherWorld launcher = new();

    /// <summary>
    /// Runs before each test; a test that needs another file replaces this one under the same asset
    /// name before loading.
    /// </summary>
    public QsLanguageConfigTests() => launcher.BuiltIn(QsLanguageConfig.LanguageAssetName, LanguageFile);

    public void Dispose() => launcher.Dispose();

    private void Device(string systemLanguage, string? saved = null)
    {
        launcher.World.Environment.SystemLanguage = systemLanguage;
        // Null leaves the key unset, which is a first start without any choice by the user.
        if (saved != null)
        {
            launcher.World.World.Settings.SetString(QsLanguageConfig.LanguageSetKey, saved);
        }
    }

    /// <summary>
    /// Reads the settings directly, so it shows what was stored and not just what the running
    /// launcher holds. Empty means no choice.
    /// </summary>
    private string Saved => launcher.World.World.Settings.GetString(QsLanguageConfig.LanguageSetKey, string.Empty);

    /// <summary>
    /// A saved choice counts whether the package lists it or not (its texts then come from the default), but only
    /// as a plain folder name: the settings file is outside input, and the code becomes a folder of paths.
    /// </summary>
    [Theory]
    [InlineData("Japanese", null, "japanese", "ネットワーク")]
    [InlineData("French", null, "english", "network down")]
    [InlineData("ChineseSimplified", null, "chinese", "网络错误")]
    [InlineData("Chinese", null, "chinese", "网络错误")]
    [InlineData("French", "japanese", "japanese", "ネットワーク")]
    [InlineData("Japanese", "korean", "korean", "network down")]
    [InlineData("French", "../../escape", "english", "network down")]
    [InlineData("French", "English", "English", "network down")]
    public void The_language_is_the_saved_choice_else_the_system_language_else_the_default(
        string system, string? saved, string language, string neterror)
    {
        // Both inputs must be in place before LoadLanguage, which reads them once to decide.
        Device(system, saved);

        QsLanguageConfig.LoadLanguage();

        // A system name is matched in lower case, and "ChineseSimplified" gives "chinese". A saved
        // choice keeps its spelling, so "English" stays capitalised. "../../escape" is no folder
        // name and is passed over, and since French is not listed the default applies.
        Assert.Equal(language, QsPathUtil.resLanguage);
        Assert.Equal(neterror, QsLanguageConfig.neterror);
        // The file's own values are kept as written: the default stays "English" even where
        // "english" is the language in use.
        Assert.Equal(("english", "English"), (QsLanguageConfig.EditorLanguage, QsLanguageConfig.DefaultLanguage));
        Assert.Contains("使用语言:" + language, launcher.World.ConsoleLines());
    }

    [Fact]
    public void Every_text_comes_from_its_key()
    {
        Device("English");

        QsLanguageConfig.LoadLanguage();

        // The English entry has no text for loadingRes, and a missing key gives an empty string,
        // not null.
        Assert.Equal(("Notice", "disk full", "{0}/{1}{2}", string.Empty),
            (QsLanguageConfig.titleStr, QsLanguageConfig.writeFileError, QsLanguageConfig.updatingResParam, QsLanguageConfig.loadingRes));
    }

    [Fact]
    public void Selecting_a_listed_language_saves_it_and_loads_its_texts_at_once()
    {
        Device("Japanese");
        QsLanguageConfig.LoadLanguage();
        // Loading picked Japanese from the system but stored nothing; the language counts as
        // selected only after SelectLanguage.
        Assert.False(QsLanguageConfig.LanguageSelected());

        QsLanguageConfig.SelectLanguage("english");

        Assert.Equal(("english", "english", "network down"), (Saved, QsPathUtil.resLanguage, QsLanguageConfig.neterror));
        Assert.True(QsLanguageConfig.LanguageSelected());
    }

    [Fact]
    public void Selecting_a_language_the_file_does_not_list_keeps_it_with_the_default_texts()
    {
        Device("Japanese");

        // No LoadLanguage comes first, so the selection has to load the file itself to find the
        // default texts.
        QsLanguageConfig.SelectLanguage("korean");

        Assert.Equal(("korean", "korean", "network down"), (Saved, QsPathUtil.resLanguage, QsLanguageConfig.neterror));
    }

    /// <summary>The code comes from the remote configuration or its language list; a caller may have set the resource language already.</summary>
    [Theory]
    [InlineData("../../escape")]
    [InlineData("english/../..")]
    [InlineData("")]
    public void Selecting_a_code_that_is_no_folder_name_is_refused_and_the_language_chosen_afresh(string offered)
    {
        Device("Japanese", saved: "chinese");
        // Imitates a caller that set the bad code beforehand. Refusing it is not enough: the
        // resource language must also be put back to a usable one.
        QsPathUtil.resLanguage = offered;

        QsLanguageConfig.SelectLanguage(offered);

        // The earlier saved choice is neither overwritten nor lost, and it wins over the Japanese
        // system language when the choice is made again.
        Assert.Equal(("chinese", "chinese", "网络错误"), (Saved, QsPathUtil.resLanguage, QsLanguageConfig.neterror));
        Assert.Contains("language code is no plain folder name, ignored:," + offered, launcher.World.ConsoleLines());
    }

    [Theory]
    [InlineData("{\"default\":\"German\",\"lans\":[]}", null, "german")]
    [InlineData("{\"default\":\"German\"}", null, "german")]
    [InlineData("{\"default\":\"German\",\"lans\":[]}", "japanese", "japanese")]
    [InlineData("not json", "japanese", "japanese")]
    public void Without_listed_languages_the_saved_choice_else_the_default_is_used_and_the_texts_stay_empty(string file, string? saved, string language)
    {
        // Takes the place of the constructor's file. The system language is Japanese throughout,
        // but with no list to match it is not used: "German" gives "german" unless a choice was
        // saved.
        launcher.BuiltIn(QsLanguageConfig.LanguageAssetName, file);
        Device("Japanese", saved);

        QsLanguageConfig.LoadLanguage();

        Assert.Equal(language, QsPathUtil.resLanguage);
        Assert.Equal(string.Empty, QsLanguageConfig.neterror);
    }

    [Fact]
    public void Without_a_language_file_the_error_is_logged_and_the_texts_stay_empty()
    {
        // This world has no language file once the resources are reset, so the saved choice is the
        // one source left for the language.
        using var world = new ClientWorld();
        PackageResources.Reset();
        world.World.Settings.SetString(QsLanguageConfig.LanguageSetKey, "japanese");

        QsLanguageConfig.LoadLanguage();

        Assert.Contains("加载loading语言配置失败！", world.ConsoleLines());
        Assert.Equal(("japanese", string.Empty), (QsPathUtil.resLanguage, QsLanguageConfig.neterror));
    }
}
