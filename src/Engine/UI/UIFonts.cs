using Engine.Bundles;

namespace Engine.UI;

/// <summary>
/// The fonts the UI knows by name. Code registers a font asset under a name; text fields name fonts, and a
/// backend draws each name with the registered asset when it has usable data, otherwise with the best font the
/// machine has. A name that was never registered is therefore still drawn, just with that fallback.
/// </summary>
public static class UIFonts
{
    /// <summary>The font of text fields that name none; empty means the backend's own choice.</summary>
    public static string DefaultFont
    {
        get => UIContext.Current.Fonts.DefaultFont;
        set => UIContext.Current.Fonts.DefaultFont = value ?? string.Empty;
    }

    /// <summary>Makes <paramref name="font"/> the font drawn for <paramref name="name"/>; none forgets the name.</summary>
    public static void Register(string name, Font? font) => UIContext.Current.Fonts.Register(name, font);

    /// <summary>The live font asset registered under the name, or none.</summary>
    public static Font? Find(string name) => UIContext.Current.Fonts.Find(name);

    public static IReadOnlyCollection<string> RegisteredNames => UIContext.Current.Fonts.Names;
}

internal sealed class FontRegistry
{
    private readonly Dictionary<string, Font> fonts = new(StringComparer.Ordinal);

    public string DefaultFont { get; set; } = string.Empty;

    public IReadOnlyCollection<string> Names => fonts.Keys;

    public void Register(string name, Font? font)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (font == null)
        {
            fonts.Remove(name);
            return;
        }

        fonts[name] = font;
    }

    public Font? Find(string name) => fonts.TryGetValue(name, out var font) && !font.IsDestroyed ? font : null;
}
