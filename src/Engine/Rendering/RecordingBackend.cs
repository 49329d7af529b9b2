using Engine.Graphics;

namespace Engine.Rendering;

/// <summary>One thing the recording backend saw, in order.</summary>
public abstract record RecordedOp(string Target);

/// <summary>A target bound, with its colour format (none for the screen).</summary>
public sealed record RecordedTarget(string Target, RectF Viewport, RenderTextureFormat? Format = null) : RecordedOp(Target);

/// <summary>A clear of the part of the target in <see cref="Area"/> (the viewport bound then, in target pixels).</summary>
public sealed record RecordedClear(string Target, bool Color, bool Depth, Color Background, RectF Area) : RecordedOp(Target);

/// <summary>
/// A draw with the material's values and the keywords (the material's and the global ones) as they were at that
/// draw, and the pass's name and light mode. <see cref="Mesh"/> is the mesh itself (none for a full-screen
/// triangle), whose data may have changed since, and <see cref="DrawnIndices"/> how many of its indices were drawn.
/// <see cref="CullingInverted"/> says whether back and front faces were swapped for this draw. <see cref="Bones"/>
/// is a copy of a skinned draw's bone matrices (empty for every other draw).
/// </summary>
public sealed record RecordedDraw(
    string Target,
    string Label,
    string Material,
    string Shader,
    int Pass,
    string PassName,
    string LightMode,
    IReadOnlyDictionary<string, ShaderValue> Values,
    IReadOnlyList<string> Keywords,
    System.Numerics.Matrix4x4 Model,
    System.Numerics.Matrix4x4 View,
    System.Numerics.Matrix4x4 Projection,
    Mesh? Mesh = null,
    int DrawnIndices = 0,
    bool CullingInverted = false,
    System.Numerics.Matrix4x4[]? Bones = null) : RecordedOp(Target)
{
    public bool HasKeyword(string keyword) => Keywords.Contains(keyword);

    public float Float(string property) => Values.TryGetValue(property, out var v) ? v.Float : float.NaN;

    public object? TextureOf(string property) => Values.TryGetValue(property, out var v) ? v.Texture : null;
}

/// <summary>The culling swapped (for a mirrored view) or put back to normal.</summary>
public sealed record RecordedCullingInverted(string Target, bool Inverted) : RecordedOp(Target);

public sealed record RecordedCopy(string Target, string Source) : RecordedOp(Target);

/// <summary>The display list drawn, with the matrix that took its stage pixels to clip space.</summary>
public sealed record RecordedDisplayList(string Target, int Commands, bool ClearedFirst, System.Numerics.Matrix4x4 PixelsToClip) : RecordedOp(Target);

/// <summary>
/// The backend of headless runs and tests: draws nothing and records each target, clear, draw, copy and culling swap of the
/// last frame. Targets read as the render texture's name or "screen".
/// </summary>
public sealed class RecordingBackend : IRenderBackend
{
    public const string Screen = "screen";

    private readonly List<RecordedOp> ops = new();
    private string target = Screen;
    private RectF viewport;
    private bool cullingInverted;

    /// <summary>
    /// Colour formats that cannot be blended here. None by default: a recorder stands for the desktop GPU backend,
    /// whose driver blends into every format it makes, so headless runs pick the formats the window picks. A test
    /// of a device that cannot (as many phones cannot blend into the packed float format) lists them.
    /// </summary>
    public HashSet<RenderTextureFormat> UnblendableFormats { get; } = new();

    /// <summary>Whether each frame starts a new record; off to keep several frames.</summary>
    public bool ClearEachFrame { get; set; } = true;

    public IReadOnlyList<RecordedOp> Ops => ops;

    public IEnumerable<RecordedDraw> Draws => ops.OfType<RecordedDraw>();

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public bool SupportsBlending(RenderTextureFormat format) => !UnblendableFormats.Contains(format);

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        if (ClearEachFrame)
        {
            ops.Clear();
        }

        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        target = Screen;
        viewport = new RectF(0, 0, screenWidth, screenHeight);
    }

    public void SetTarget(RenderTexture? target, RectF viewport)
    {
        this.target = NameOf(target);
        this.viewport = viewport;
        ops.Add(new RecordedTarget(this.target, viewport, target?.Descriptor.Format));
    }

    public void Clear(bool color, bool depth, Color background) => ops.Add(new RecordedClear(target, color, depth, background, viewport));

    public void SetCullingInverted(bool inverted)
    {
        cullingInverted = inverted;
        ops.Add(new RecordedCullingInverted(target, inverted));
    }

    public void Draw(in DrawRequest draw, ShaderGlobals globals)
    {
        var shader = draw.Material.Shader;
        var pass = shader != null && draw.Pass >= 0 && draw.Pass < shader.Passes.Count ? shader.Passes[draw.Pass] : null;
        var values = globals.Values.ToNamed();
        foreach (var (name, value) in draw.Material.Values.ToNamed())
        {
            values[name] = value;
        }

        if (draw.RendererValues != null)
        {
            foreach (var (name, value) in draw.RendererValues.ToNamed())
            {
                values[name] = value;
            }
        }

        var enabled = draw.Material.Keywords.All.Concat(globals.Keywords.All);
        if (draw.IsSkinned && pass != null && pass.Keywords.Contains(SkinnedMeshRenderer.SkinningKeyword))
        {
            enabled = enabled.Append(SkinnedMeshRenderer.SkinningKeyword);
        }

        var keywords = enabled.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
        ops.Add(new RecordedDraw(
            target,
            draw.Label,
            draw.Material.Name,
            shader?.Name ?? draw.Material.ShaderName,
            draw.Pass,
            pass?.Name ?? string.Empty,
            pass?.LightMode ?? string.Empty,
            values,
            keywords,
            draw.Model,
            draw.View,
            draw.Projection,
            draw.Mesh,
            draw.Mesh?.DrawnIndexCount ?? 3,
            cullingInverted,
            draw.Bones.ToArray()));
    }

    public void Copy(RenderTexture source) => ops.Add(new RecordedCopy(target, NameOf(source)));

    public void DrawDisplayList(DisplayList list, System.Numerics.Matrix4x4 pixelsToClip, bool clearFirst) =>
        ops.Add(new RecordedDisplayList(target, list.Commands.Count, clearFirst, pixelsToClip));

    public void EndFrame() => cullingInverted = false;

    private static string NameOf(RenderTexture? texture) => texture == null ? Screen : texture.Name;
}
