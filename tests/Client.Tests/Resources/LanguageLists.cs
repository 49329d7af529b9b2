using ContentBuilder.Sources;
using Orvane;

namespace Client.Tests.Resources;

/// <summary>The packed language list placed as a forced copy, for tests of what reads it.</summary>
internal static class LanguageLists
{
    public static void Write(string writable, string[] resources, string[] languages)
    {
        // The packed language list rides in the built-in pack as its own bundle; a forced copy is simpler to place.
        var forced = Path.Combine(writable, "force", QsPathUtil.LanguageConfName);
        ZipContainerWriter.WriteFile(forced, QsPathUtil.LanguageConfName, LanguageListWriter.Encode(resources, languages));
    }

    /// <summary>Makes <paramref name="names"/> the resources that <paramref name="language"/> has its own variants of.</summary>
    public static void UseVariants(string writable, string language, params string[] names)
    {
        Write(writable, names, new[] { language });
        QsPathUtil.resLanguage = language;
        QsResDepManager.Singleton.LoadDeps(forceReload: true);
    }
}
