using Engine.Bundles;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Where the UI of a world finds the shaders and the text settings it draws with. The game routes each look-up
/// to its own resources; left unset, the UI draws as it does without them.
/// </summary>
internal sealed class UILookups
{
    private Func<TextSettings?>? textSettings;
    private TextSettings? foundTextSettings;
    private bool textSettingsAsked;

    public Func<string, Shader?>? ShaderConfig { get; set; }

    public Func<string, Shader?>? SkeletonShader { get; set; }

    public Func<TextSettings?>? TextSettings
    {
        get => textSettings;
        set
        {
            textSettings = value;
            textSettingsAsked = false;
            foundTextSettings = null;
        }
    }

    /// <summary>
    /// The settings the look-up gives, asked once: text is laid out every frame, and a look-up that finds nothing
    /// would otherwise be asked (and complain) every frame again.
    /// </summary>
    public TextSettings? CurrentTextSettings()
    {
        if (!textSettingsAsked || (foundTextSettings != null && !foundTextSettings.Alive()))
        {
            textSettingsAsked = true;
            foundTextSettings = textSettings?.Invoke();
        }

        return foundTextSettings.Alive() ? foundTextSettings : null;
    }

    /// <summary>The live shader a look-up gives for the name, or none.</summary>
    public static Shader? Find(Func<string, Shader?>? lookup, string name) => lookup?.Invoke(name) is { IsDestroyed: false } shader ? shader : null;
}

/// <summary>The UI toolkit's shader configuration: which shader its widgets are drawn with.</summary>
public static class UIShaders
{
    /// <summary>The shader the toolkit asks for to draw its widget tree.</summary>
    public const string WidgetShaderName = "UI/Default";

    /// <summary>
    /// Finds the toolkit's shaders by name. When it gives a shader for <see cref="WidgetShaderName"/>, the tree is
    /// drawn with that shader's "UI" pass in the UI camera's pass; otherwise with the backend's plain drawing.
    /// </summary>
    public static Func<string, Shader?>? ConfigGetter
    {
        get => UIContext.Current.Lookups.ShaderConfig;
        set => UIContext.Current.Lookups.ShaderConfig = value;
    }

    internal static Shader? WidgetShader() => UILookups.Find(ConfigGetter, WidgetShaderName);
}
