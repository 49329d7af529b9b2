using Engine.Bundles;
using Engine.Json;

namespace Engine.UI;

/// <summary>
/// The text drawing's settings, kept as a data asset (JSON <c>{"defaultFont": "..."}</c>) at
/// <see cref="ResourcePath"/> among a game's built-in resources. The game hands the text drawing a look-up that
/// finds them; the settings' font is drawn for text that names no font while the UI has no default font of its own.
/// </summary>
public sealed class TextSettings : Asset
{
    public const string DataKind = "textSettings";

    /// <summary>Where the text drawing keeps its settings among the built-in resources.</summary>
    public const string ResourcePath = "Text/TextSettings";

    public TextSettings(string name, string defaultFont)
        : base(name)
    {
        DefaultFont = defaultFont;
    }

    public string DefaultFont { get; }

    /// <summary>Finds the settings; asked once, when text first needs them (and again after a new look-up is set).</summary>
    public static Func<TextSettings?>? Lookup
    {
        get => UIContext.Current.Lookups.TextSettings;
        set => UIContext.Current.Lookups.TextSettings = value;
    }

    /// <summary>The settings the look-up gives, or none.</summary>
    public static TextSettings? Current => UIContext.Current.Lookups.CurrentTextSettings();

    public static TextSettings Parse(string name, byte[] bytes)
    {
        var json = JNode.Parse(bytes);
        if (!json.IsObject)
        {
            throw new FormatException($"text settings '{name}' are not a JSON object");
        }

        return new TextSettings(name, json["defaultFont"].AsString);
    }
}
