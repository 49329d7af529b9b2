using System.Diagnostics;
using Engine.Logging;

namespace Engine.RaylibBackend;

/// <summary>
/// Asks fontconfig for a font file that has Chinese glyphs. The answer is looked up once per process; a machine
/// without fontconfig or without such a font answers none, and text falls back to the built-in font.
/// </summary>
public static class SystemFonts
{
    private static readonly Lazy<string?> Chinese = new(FindChinese);

    /// <summary>Path of an installed font with Chinese glyphs, or none.</summary>
    public static string? ChineseFontFile => Chinese.Value;

    private static string? FindChinese()
    {
        // fc-match always answers with some font, so its choice counts only when fc-list confirms that the
        // file covers Chinese; otherwise the first file fc-list offers is taken.
        var covering = Run("fc-list", ":lang=zh", "file")
            .Select(static line => line.Trim().TrimEnd(':').Trim())
            .Where(static file => file.Length > 0 && File.Exists(file))
            .OrderBy(static file => file, StringComparer.Ordinal)
            .ToList();
        if (covering.Count == 0)
        {
            return null;
        }

        var matched = Run("fc-match", "-f", "%{file}", ":lang=zh-cn");
        var preferred = matched.Count > 0 ? matched[0].Trim() : null;
        return preferred != null && covering.Contains(preferred) ? preferred : covering[0];
    }

    private static IReadOnlyList<string> Run(string program, params string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }

            using var process = Process.Start(start);
            if (process == null)
            {
                return Array.Empty<string>();
            }

            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                EngineLog.Warning(program + " did not answer in time");
                return Array.Empty<string>();
            }

            return output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (Exception failure) when (failure is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return Array.Empty<string>();
        }
    }
}
