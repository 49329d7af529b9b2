using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.UI;
using Orvane;
using Orvane.Basic;

/// <summary>
/// The sample's effect switchboard: loads the shader list (the start-up gives its own back before the hand-over)
/// and chooses its high-quality pipeline, puts the effects' content ("sample_effects") into the 3D scene, and lists one button per switchboard slot down the left edge; a click switches the
/// slot's effect on or off by enabling or disabling its <see cref="FeatureToggle"/>, as the game's own logic would.
/// </summary>
public sealed class EffectSwitchboard : SceneComponent
{
    public const string ContentResource = "sample_effects";
    public const string RootName = "EffectSwitchboard";
    public const string ShaderListResource = "shader_list";
    private const int HighQuality = 2;
    private const float ButtonWidth = 220;
    private const float ButtonHeight = 34;

    private static readonly Color OffColour = Color.FromBytes(0x20, 0x28, 0x30, 0xC0);
    private static readonly Color OnColour = Color.FromBytes(0x2E, 0x8B, 0x57, 0xE0);

    private readonly List<(FeatureToggle Toggle, Button Button, Graph Back, EffectSlots.Slot Slot)> switches = new();
    private readonly List<string> references = new();
    private SceneObject? content;
    private SceneObject? shaderList;
    private Panel? panel;

    /// <summary>Whether the slot's effect is switched on.</summary>
    public bool IsOn(FeatureToggle.Name slot) => switches.Any(s => s.Slot.Name == slot && s.Toggle.Enabled);

    /// <summary>Switches the slot's effect on or off, as its button does.</summary>
    public void Set(FeatureToggle.Name slot, bool on)
    {
        foreach (var entry in switches.Where(s => s.Slot.Name == slot))
        {
            entry.Toggle.Enabled = on;
            Show(entry.Button, entry.Back, entry.Slot, on);
        }
    }

    /// <summary>
    /// Whether the switches and the objects the effects are shown on are on screen. The battle hides both: its own
    /// buttons stand where the first switches do, and a click there would reach both; and its scene has none of
    /// the showcase's objects.
    /// </summary>
    public bool Shown
    {
        get => panel?.Visible ?? false;
        set
        {
            if (panel != null)
            {
                panel.Visible = value;
            }

            if (content.Alive())
            {
                content!.SetActive(value);
            }
        }
    }

    protected override void OnCreated()
    {
        ProjectLayers.Define();
        shaderList = Load(ShaderListResource);
        ShaderList.SetPipelineQuality(HighQuality);
        content = Load(ContentResource);

        var art = EffectSlots.EffectArt.Load(Art);
        panel = new Panel { Name = RootName };
        UIRoot.Instance.Add(panel);
        var y = 20f;
        foreach (var slot in EffectSlots.All)
        {
            AddSwitch(slot, art, y);
            y += ButtonHeight + 4;
        }
    }

    protected override void OnDestroyed()
    {
        panel?.Dispose();
        if (shaderList.Alive())
        {
            SceneObject.Destroy(shaderList!);
        }

        foreach (var (toggle, _, _, _) in switches.Where(s => s.Toggle.Alive()))
        {
            SceneObject.Destroy(toggle.Owner);
        }

        foreach (var resource in references)
        {
            QsResManager.Singleton.ReturnObj(resource);
        }
    }

    private void AddSwitch(EffectSlots.Slot slot, EffectSlots.EffectArt art, float y)
    {
        // The water reflection mirrors about its toggle's object, so that toggle sits on the water plane.
        var water = slot.Name == FeatureToggle.Name.水面反射 ? content?.Transform.Find("water")?.Owner : null;
        var holder = water ?? new SceneObject("toggle " + slot.Label, World);
        var toggle = holder.AddComponent<FeatureToggle>();
        toggle.enableName = slot.Name;
        slot.Configure(toggle, art);
        toggle.Enabled = false;

        var back = new Graph { Name = "back" };
        back.SetRectangle(ButtonWidth, ButtonHeight, OffColour);
        var title = new TextField { Name = Button.TitleChildName, FontSize = 18, Color = Color.White, Align = TextAlign.Left };
        title.SetSize(ButtonWidth - 16, ButtonHeight);
        title.SetPosition(8, 6);
        var button = new Button { Name = "switch " + slot.Label };
        button.SetSize(ButtonWidth, ButtonHeight);
        button.SetPosition(20, y);
        button.Add(back);
        button.Add(title);
        panel!.Add(button);
        Show(button, back, slot, on: false);
        button.Clicked += () => Set(slot.Name, !toggle.Enabled);
        switches.Add((toggle, button, back, slot));
    }

    private static void Show(Button button, Graph back, EffectSlots.Slot slot, bool on)
    {
        button.Title = slot.Label + (on ? "  ON" : "  off");
        back.SetRectangle(ButtonWidth, ButtonHeight, on ? OnColour : OffColour);
    }

    private SceneObject? Load(string resource)
    {
        var made = QsResManager.Singleton.LoadGoSync(resource, Vector3.Zero, Quaternion.Identity);
        if (made == null)
        {
            QsDebuger.Err("the switchboard's resource did not load: " + resource);
            return null;
        }

        references.Add(resource);
        return made;
    }

    private Texture? Art(string asset)
    {
        var texture = QsResManager.Singleton.LoadObjSync<Texture>(ContentResource, asset);
        if (texture != null)
        {
            references.Add(ContentResource);
        }

        return texture;
    }
}
