using Engine.Core;

namespace Engine.Rendering;

public enum RenderTextureFormat : byte
{
    /// <summary>8 bits per channel, the low-dynamic-range default.</summary>
    Rgba8,

    /// <summary>16-bit float per channel: high dynamic range with alpha.</summary>
    RgbaHalf,

    /// <summary>Packed 11-11-10 bit unsigned float colour without alpha.</summary>
    B10G11R11Float,

    /// <summary>One 32-bit float channel (red), for values that need full precision, such as depth.</summary>
    R32Float,
}

public enum TextureFilter : byte
{
    Point,
    Bilinear,
}

public enum TextureWrap : byte
{
    Clamp,
    Repeat,
}

/// <summary>What a render texture is: size, colour format, depth bits (0, 16, or 24 with stencil), MSAA samples (1, 2, 4 or 8), filter and wrap.</summary>
public readonly record struct RenderTextureDescriptor(
    int Width,
    int Height,
    RenderTextureFormat Format = RenderTextureFormat.Rgba8,
    int DepthBits = 0,
    int MsaaSamples = 1,
    TextureFilter Filter = TextureFilter.Bilinear,
    TextureWrap Wrap = TextureWrap.Clamp)
{
    public bool IsValid => Width > 0 && Height > 0;
}

/// <summary>
/// A texture the GPU draws into. The backend makes its storage on first use and keeps it in
/// <see cref="BackendHandle"/>; destroying the texture releases it.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    public RenderTexture(RenderTextureDescriptor descriptor, string name = "RenderTexture")
        : base(name)
    {
        // What a descriptor asks is what the GPU makes, so one it cannot make is refused here rather than rounded.
        if (ProblemOf(descriptor) is { } problem)
        {
            throw new ArgumentException(problem);
        }

        Descriptor = descriptor;
    }

    public RenderTextureDescriptor Descriptor { get; }

    public int Width => Descriptor.Width;

    public int Height => Descriptor.Height;

    /// <summary>The GPU storage the backend made; the backend releases it when the texture is destroyed.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Called when the texture is destroyed, so the backend frees its storage at once.</summary>
    public event Action<RenderTexture>? Released;

    /// <summary>Why a render texture cannot be made as described; none when it can.</summary>
    private static string? ProblemOf(RenderTextureDescriptor d) =>
        !d.IsValid ? $"a render texture needs a positive size, not {d.Width}x{d.Height}"
        : d.MsaaSamples is not (1 or 2 or 4 or 8) ? $"a render texture has 1, 2, 4 or 8 samples, not {d.MsaaSamples}"
        : d.DepthBits is not (0 or 16 or 24) ? $"a render texture has 0, 16 or 24 depth bits, not {d.DepthBits}"
        : !Enum.IsDefined(d.Format) ? $"a render texture has no colour format {(int)d.Format}"
        : null;

    protected override void DestroyCore()
    {
        Released?.Invoke(this);
        Released = null;
        base.DestroyCore();
    }
}

/// <summary>
/// Temporary render textures, pooled by descriptor: a texture given back is handed out again to the next request
/// with the same descriptor, so a steady frame makes none. Textures unused for a number of frames are destroyed.
/// </summary>
public sealed class RenderTexturePool : IDisposable
{
    private const int FramesBeforeDrop = 120;

    // Each list is a stack (the last texture given back is handed out first); a list, because a texture that goes
    // unused is taken out of the middle of it, which a list does in place and without allocating.
    private readonly Dictionary<RenderTextureDescriptor, List<RenderTexture>> free = new();
    private readonly Dictionary<RenderTexture, int> lastUsed = new();
    private readonly HashSet<RenderTexture> lent = new();
    private int frame;

    /// <summary>Textures made since the pool began; a steady frame adds none.</summary>
    public int Created { get; private set; }

    /// <summary>Textures handed out and not given back.</summary>
    public int Lent => lent.Count;

    public RenderTexture Get(RenderTextureDescriptor descriptor, string name = "Temporary")
    {
        RenderTexture texture;
        if (free.TryGetValue(descriptor, out var stack) && stack.Count > 0)
        {
            texture = stack[^1];
            stack.RemoveAt(stack.Count - 1);
        }
        else
        {
            texture = new RenderTexture(descriptor, name);
            Created++;
        }

        lent.Add(texture);
        return texture;
    }

    public void Release(RenderTexture texture)
    {
        if (!lent.Remove(texture))
        {
            return;
        }

        if (!free.TryGetValue(texture.Descriptor, out var stack))
        {
            stack = new List<RenderTexture>();
            free[texture.Descriptor] = stack;
        }

        lastUsed[texture] = frame;
        stack.Add(texture);
    }

    /// <summary>Ends a frame: free textures not used for a while are destroyed.</summary>
    public void EndFrame()
    {
        frame++;

        // Removing the entry in hand does not break a dictionary's enumeration, so the drop needs no list of its
        // own, which would grow the first time many textures go at once (as when an effect's passes stop).
        foreach (var (texture, used) in lastUsed)
        {
            if (frame - used > FramesBeforeDrop && !lent.Contains(texture))
            {
                lastUsed.Remove(texture);
                free[texture.Descriptor].Remove(texture);
                EngineObject.Destroy(texture);
            }
        }
    }

    public void Dispose()
    {
        foreach (var stack in free.Values)
        {
            foreach (var texture in stack)
            {
                EngineObject.Destroy(texture);
            }
        }

        foreach (var texture in lent)
        {
            EngineObject.Destroy(texture);
        }

        free.Clear();
        lent.Clear();
        lastUsed.Clear();
    }
}
