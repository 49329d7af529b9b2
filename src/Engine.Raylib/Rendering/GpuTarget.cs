using Engine.Graphics;
using Engine.Rendering;
using Silk.NET.OpenGL;
using TextureFilter = Engine.Rendering.TextureFilter;
using TextureWrap = Engine.Rendering.TextureWrap;

namespace Engine.RaylibBackend.Rendering;

/// <summary>
/// A render texture on the GPU, made as its descriptor asks or refused with the reason: a colour texture of the
/// format and, with depth bits, a depth buffer (16 bits, or 24 with 8 of stencil). With more than one sample the
/// draws go into multisampled colour and depth-stencil renderbuffers, and the colour is resolved into the texture
/// when the texture is next read, once however many draws came before.
/// </summary>
internal sealed class GpuTarget : IDisposable
{
    private readonly GL gl;
    private readonly uint colorBuffer;
    private readonly uint depthBuffer;
    private readonly uint resolveFramebuffer;
    private bool drawnSinceResolve;

    public GpuTarget(RenderTextureDescriptor descriptor, GlFunctions functions, int maxSamples)
    {
        gl = functions.Gl;
        Width = descriptor.Width;
        Height = descriptor.Height;
        Format = descriptor.Format;
        Samples = descriptor.MsaaSamples;
        if (Samples > maxSamples)
        {
            throw Refused(descriptor, $"this GPU draws with at most {maxSamples} samples");
        }

        var previous = (uint)gl.GetInteger(GetPName.DrawFramebufferBinding);
        var (internalFormat, pixelFormat, pixelType) = GlFormatOf(descriptor.Format);
        try
        {
            ColorId = MakeTexture(descriptor, internalFormat, pixelFormat, pixelType);
            FramebufferId = gl.GenFramebuffer();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, FramebufferId);
            if (Samples > 1)
            {
                colorBuffer = MakeRenderbuffer(descriptor, internalFormat);
                gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, colorBuffer);
            }
            else
            {
                gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, ColorId, 0);
            }

            if (descriptor.DepthBits > 0)
            {
                var stencil = descriptor.DepthBits == 24;
                depthBuffer = MakeRenderbuffer(descriptor, stencil ? InternalFormat.Depth24Stencil8 : InternalFormat.DepthComponent16);
                var attachment = stencil ? FramebufferAttachment.DepthStencilAttachment : FramebufferAttachment.DepthAttachment;
                gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, attachment, RenderbufferTarget.Renderbuffer, depthBuffer);
            }

            RequireComplete(descriptor, "drawn into");
            if (Samples > 1)
            {
                resolveFramebuffer = gl.GenFramebuffer();
                gl.BindFramebuffer(FramebufferTarget.Framebuffer, resolveFramebuffer);
                gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, ColorId, 0);
                RequireComplete(descriptor, "resolved into");
            }
        }
        catch
        {
            Dispose();
            throw;
        }
        finally
        {
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, previous);
        }
    }

    /// <summary>The framebuffer that draws go into (the multisampled one when there are several samples).</summary>
    public uint FramebufferId { get; }

    /// <summary>The texture that samplers read and the read-back returns.</summary>
    public uint ColorId { get; }

    public int Width { get; }

    public int Height { get; }

    public int Samples { get; }

    public RenderTextureFormat Format { get; }

    /// <summary>
    /// The part of the depth and stencil buffer (target pixels from the bottom left) that was cleared on paper and
    /// is cleared for real before the next draw that tests or writes them; none when nothing waits.
    /// </summary>
    public RectF? WaitingDepthClear { get; set; }

    /// <summary>Notes that draws may have gone into the framebuffer since the texture was last brought up to date.</summary>
    public void MarkDrawn() => drawnSinceResolve = Samples > 1;

    /// <summary>
    /// Brings the texture up to date with the samples drawn since the last resolve; false when it already was. The
    /// framebuffer bound for drawing is <paramref name="bound"/> again afterwards.
    /// </summary>
    public bool Resolve(uint bound)
    {
        if (!drawnSinceResolve)
        {
            return false;
        }

        drawnSinceResolve = false;

        // A blit honours the scissor test; the whole target is resolved whatever a clear limited it to.
        var scissor = gl.IsEnabled(EnableCap.ScissorTest);
        if (scissor)
        {
            gl.Disable(EnableCap.ScissorTest);
        }

        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, FramebufferId);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, resolveFramebuffer);
        gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, bound);
        if (scissor)
        {
            gl.Enable(EnableCap.ScissorTest);
        }

        return true;
    }

    /// <summary>
    /// Resolves the samples straight into <paramref name="area"/> of the bound framebuffer <paramref name="bound"/>
    /// (target pixels from the bottom left, as large as this target), leaving this target's texture as it was;
    /// false, with nothing drawn, when the driver refuses the blit (some refuse one between framebuffers whose
    /// formats differ in any way).
    /// </summary>
    public bool ResolveInto(uint bound, RectF area)
    {
        while (gl.GetError() != GLEnum.NoError)
        {
            // Errors of earlier calls are not this blit's.
        }

        var scissor = gl.IsEnabled(EnableCap.ScissorTest);
        if (scissor)
        {
            gl.Disable(EnableCap.ScissorTest);
        }

        var (x, y) = ((int)area.X, (int)area.Y);
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, FramebufferId);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, bound);
        gl.BlitFramebuffer(0, 0, Width, Height, x, y, x + Width, y + Height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        var taken = gl.GetError() == GLEnum.NoError;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, bound);
        if (scissor)
        {
            gl.Enable(EnableCap.ScissorTest);
        }

        return taken;
    }

    /// <summary>The colour as RGBA floats, bottom row first (as the GPU stores it); resolve first.</summary>
    public unsafe float[] ReadColor()
    {
        var result = new float[Width * Height * 4];
        gl.BindTexture(TextureTarget.Texture2D, ColorId);
        fixed (float* p = result)
        {
            gl.GetTexImage(TextureTarget.Texture2D, 0, PixelFormat.Rgba, PixelType.Float, p);
        }

        gl.BindTexture(TextureTarget.Texture2D, 0);
        return result;
    }

    public void Dispose()
    {
        gl.DeleteFramebuffer(FramebufferId);
        gl.DeleteFramebuffer(resolveFramebuffer);
        gl.DeleteRenderbuffer(colorBuffer);
        gl.DeleteRenderbuffer(depthBuffer);
        gl.DeleteTexture(ColorId);
    }

    /// <summary>The GL storage of each colour format: what the engine asks is what the texture holds.</summary>
    private static (InternalFormat Internal, PixelFormat Pixels, PixelType Type) GlFormatOf(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.Rgba8 => (InternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte),
        RenderTextureFormat.RgbaHalf => (InternalFormat.Rgba16f, PixelFormat.Rgba, PixelType.Float),
        RenderTextureFormat.B10G11R11Float => (InternalFormat.R11fG11fB10f, PixelFormat.Rgb, PixelType.Float),
        RenderTextureFormat.R32Float => (InternalFormat.R32f, PixelFormat.Red, PixelType.Float),
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "no GPU storage for this colour format"),
    };

    private static InvalidOperationException Refused(RenderTextureDescriptor descriptor, string reason) =>
        new($"the GPU refused a {descriptor.Width}x{descriptor.Height} {descriptor.Format} render target with {descriptor.MsaaSamples} sample(s) and {descriptor.DepthBits} depth bits: {reason}");

    private unsafe uint MakeTexture(RenderTextureDescriptor descriptor, InternalFormat internalFormat, PixelFormat pixelFormat, PixelType pixelType)
    {
        var id = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, id);
        gl.TexImage2D(TextureTarget.Texture2D, 0, internalFormat, (uint)Width, (uint)Height, 0, pixelFormat, pixelType, null);
        var filter = (int)(descriptor.Filter == TextureFilter.Point ? GLEnum.Nearest : GLEnum.Linear);
        var wrap = (int)(descriptor.Wrap == TextureWrap.Repeat ? GLEnum.Repeat : GLEnum.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, filter);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, filter);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, wrap);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, wrap);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        return id;
    }

    /// <summary>A renderbuffer with the target's samples, refused when the driver makes it with fewer than asked.</summary>
    private uint MakeRenderbuffer(RenderTextureDescriptor descriptor, InternalFormat format)
    {
        while (gl.GetError() != GLEnum.NoError)
        {
            // Errors left by earlier calls would be taken for this one's.
        }

        var id = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, id);
        if (Samples > 1)
        {
            gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)Samples, format, (uint)Width, (uint)Height);
        }
        else
        {
            gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, format, (uint)Width, (uint)Height);
        }

        var error = gl.GetError();
        gl.GetRenderbufferParameter(RenderbufferTarget.Renderbuffer, RenderbufferParameterName.Samples, out int made);
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, 0);
        if (error != GLEnum.NoError || (Samples > 1 && made < Samples))
        {
            gl.DeleteRenderbuffer(id);
            throw Refused(descriptor, error != GLEnum.NoError ? $"{format} storage failed ({error})" : $"{format} was made with {made} samples");
        }

        return id;
    }

    private void RequireComplete(RenderTextureDescriptor descriptor, string use)
    {
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
        {
            throw Refused(descriptor, $"the framebuffer it is {use} is not complete ({status})");
        }
    }
}
