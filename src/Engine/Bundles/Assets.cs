using System.Text;
using Engine.Core;
using Engine.Graphics;

namespace Engine.Bundles;

/// <summary>
/// Something a bundle holds: a named engine object. Unloading a bundle with its objects destroys the assets it
/// gave out, after which they read as none.
/// </summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name)
        : base(name)
    {
    }

    /// <summary>The bundle the asset came from; none for assets made in code.</summary>
    public Bundle? Bundle { get; internal set; }
}

/// <summary>Text or raw bytes: configuration files, documents, packed data.</summary>
public sealed class TextAsset : Asset
{
    private byte[] bytes;
    private string? text;

    public TextAsset(string name, byte[] bytes)
        : base(name) => this.bytes = bytes;

    public byte[] Bytes => bytes;

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is skipped).</summary>
    public string Text => text ??= Encoding.UTF8.GetString(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes.AsSpan(3) : bytes);

    protected override void DestroyCore()
    {
        bytes = Array.Empty<byte>();
        text = string.Empty;
        base.DestroyCore();
    }
}

/// <summary>
/// A picture decoded on the CPU into 8-bit RGBA rows, top row first. The pixels stay in memory; a drawing backend
/// uploads them when it first draws the texture and may keep its own handle in <see cref="BackendHandle"/>.
/// </summary>
public sealed class Texture : Asset, IImagePixels
{
    private byte[] pixels;

    public Texture(string name, int width, int height, byte[] rgbaPixels)
        : base(name)
    {
        if (width <= 0 || height <= 0 || rgbaPixels.Length != (long)width * height * 4)
        {
            throw new ArgumentException("pixels must hold width * height RGBA values");
        }

        Width = width;
        Height = height;
        pixels = rgbaPixels;
    }

    public int Width { get; }

    public int Height { get; }

    public ReadOnlySpan<byte> Pixels => pixels;

    ReadOnlySpan<byte> IImagePixels.Rgba => pixels;

    /// <summary>Whatever the drawing backend made of the texture; released by the backend.</summary>
    public object? BackendHandle { get; set; }

    public Color GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    protected override void DestroyCore()
    {
        pixels = Array.Empty<byte>();
        base.DestroyCore();
    }
}

/// <summary>A named region of a texture, in pixels from the texture's top-left corner, with a pivot in 0..1.</summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture? texture, RectF region, float pivotX = 0.5f, float pivotY = 0.5f)
        : base(name)
    {
        Texture = texture;
        Region = region;
        PivotX = pivotX;
        PivotY = pivotY;
    }

    public Texture? Texture { get; }

    public RectF Region { get; }

    public float PivotX { get; }

    public float PivotY { get; }
}

/// <summary>
/// A shader: a name, properties with defaults and passes with tags, render state and GLSL sources (see
/// <see cref="Rendering.ShaderPass"/>). A shader made from plain source text alone has no passes and draws
/// nothing; materials and render features find shaders by <see cref="EngineObject.Name"/>.
/// </summary>
public sealed class Shader : Asset
{
    private static readonly List<Shader> LiveShaders = new();

    public Shader(string name, string source = "")
        : this(name, Array.Empty<Rendering.ShaderPass>(), null, source)
    {
    }

    public Shader(string name, IReadOnlyList<Rendering.ShaderPass> passes, IReadOnlyList<Rendering.ShaderProperty>? properties = null, string source = "")
        : base(name)
    {
        Source = source;
        Passes = passes;
        Properties = properties ?? Array.Empty<Rendering.ShaderProperty>();
        lock (LiveShaders)
        {
            LiveShaders.Add(this);
        }
    }

    public string Source { get; }

    public IReadOnlyList<Rendering.ShaderPass> Passes { get; }

    public IReadOnlyList<Rendering.ShaderProperty> Properties { get; }

    /// <summary>Whatever the GPU backend compiled of this shader; released by the backend.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>The index of the pass of that name, or -1.</summary>
    public int FindPass(string passName)
    {
        for (var i = 0; i < Passes.Count; i++)
        {
            if (string.Equals(Passes[i].Name, passName, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// The engine's own look-up: the latest live shader of that name, else the first of the loaded bundles that
    /// holds one (bundles make their assets on first request, so a shader nothing has drawn with yet is found too).
    /// </summary>
    public static Shader? Find(string name)
    {
        lock (LiveShaders)
        {
            for (var i = LiveShaders.Count - 1; i >= 0; i--)
            {
                if (LiveShaders[i].Name == name)
                {
                    return LiveShaders[i];
                }
            }
        }

        foreach (var bundle in Bundle.AllLoaded)
        {
            if (!bundle.IsDestroyed && bundle.LoadAsset<Shader>(name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    protected override void DestroyCore()
    {
        lock (LiveShaders)
        {
            LiveShaders.Remove(this);
        }

        base.DestroyCore();
    }
}

/// <summary>A font: its family name and the font file's bytes (which the text backend reads).</summary>
public sealed class Font : Asset
{
    public Font(string name, string family, byte[] data)
        : base(name)
    {
        Family = family;
        Data = data;
    }

    public string Family { get; }

    public byte[] Data { get; }
}

/// <summary>Data of a sub-kind that no decoder is registered for: its sub-kind name and the bytes.</summary>
public sealed class DataAsset : Asset
{
    public DataAsset(string name, string dataKind, byte[] bytes)
        : base(name)
    {
        DataKind = dataKind;
        Bytes = bytes;
    }

    public string DataKind { get; }

    public byte[] Bytes { get; }
}
