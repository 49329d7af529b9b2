/*
 * Turns a culture into the lower-case language name that AppEnvironment starts with as its
 * SystemLanguage. The nameless culture and Chinese are settled by their own checks before the
 * table lookup handles the rest.
 */
using System.Globalization;

namespace Engine.App;

/// <summary>Maps .NET cultures to the engine's language names ("english", "chinese", ...).</summary>
public static class SystemLanguages
{
    private static readonly Dictionary<string, string> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = "english",
        ["zh"] = "chinese",
        ["ja"] = "japanese",
        ["ko"] = "korean",
        ["fr"] = "french",
        ["de"] = "german",
        ["es"] = "spanish",
        ["pt"] = "portuguese",
        ["ru"] = "russian",
        ["it"] = "italian",
        ["th"] = "thai",
        ["vi"] = "vietnamese",
        ["id"] = "indonesian",
        ["ar"] = "arabic",
        ["tr"] = "turkish",
    };

    /// <summary>Traditional Chinese cultures get their own name, as phones report them.</summary>
    public static string FromCulture(CultureInfo culture)
    {
        // The invariant culture has an empty name and the code "iv", so without this check it
        // would come out as "unknown".
        if (culture.Name.Length == 0)
        {
            return "english";
        }

        if (culture.TwoLetterISOLanguageName == "zh")
        {
            var name = culture.Name;
            // Script or region decides: "zh-Hant" and "zh-TW" give "chinesetraditional", while
            // "zh-CN" and plain "zh" give "chinesesimplified".
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase)
                ? "chinesetraditional"
                : "chinesesimplified";
        }

        // Region is ignored here, so "pt-BR" and "pt-PT" both give "portuguese".
        return ByIsoCode.TryGetValue(culture.TwoLetterISOLanguageName, out var language) ? language : "unknown";
    }
}
