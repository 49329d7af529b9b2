/*
 * Reaches a handful of OpenGL functions through raw function pointers resolved by name with
 * glXGetProcAddressARB. TryLoad opens the system GL library and runs the private constructor,
 * which either fills the whole pointer table or throws, so a caller gets a complete instance or
 * null. The instance methods then forward to those pointers and change GL state directly, so the
 * window's context must be current when they run. The object caches no GL state and does not track
 * the renderbuffers it makes.
 */
using System.Runtime.InteropServices;

namespace Engine.RaylibBackend.Rendering;

/// <summary>
/// The few OpenGL calls that the rlgl layer does not offer: depth function, stencil state and combined
/// depth-stencil renderbuffers. They are looked up once through the system's GL library in the window's context;
/// where that fails they are missing and the backend keeps the default depth function and draws without stencil.
/// </summary>
internal sealed unsafe class GlNative
{
    public const uint Framebuffer = 0x8D40;
    public const uint Renderbuffer = 0x8D41;
    public const uint Depth24Stencil8 = 0x88F0;
    public const uint DepthStencilAttachment = 0x821A;
    public const uint StencilTest = 0x0B90;
    /// <summary>
    /// A bit for the mask that glClear takes, unlike StencilTest, which names a capability for
    /// glEnable and glDisable.
    /// </summary>
    public const uint StencilBufferBit = 0x00000400;

    /// <summary>
    /// These signatures must match the GL entry points by hand, because the casts in the
    /// constructor are unchecked: enums, masks and ids are uint, while sizes, counts and the
    /// stencil reference are int.
    /// </summary>
    private readonly delegate* unmanaged<uint, void> depthFunc;
    private readonly delegate* unmanaged<uint, int, uint, void> stencilFunc;
    private readonly delegate* unmanaged<uint, uint, uint, void> stencilOp;
    private readonly delegate* unmanaged<uint, void> stencilMask;
    private readonly delegate* unmanaged<uint, void> enable;
    private readonly delegate* unmanaged<uint, void> disable;
    private readonly delegate* unmanaged<uint, void> clear;
    private readonly delegate* unmanaged<int, void> clearStencil;
    private readonly delegate* unmanaged<float, float, float, float, void> clearColor;
    private readonly delegate* unmanaged<int, uint*, void> genRenderbuffers;
    private readonly delegate* unmanaged<int, uint*, void> deleteRenderbuffers;
    private readonly delegate* unmanaged<uint, uint, void> bindRenderbuffer;
    private readonly delegate* unmanaged<uint, uint, int, int, void> renderbufferStorage;
    private readonly delegate* unmanaged<uint, uint, uint, uint, void> framebufferRenderbuffer;

    private GlNative(nint library)
    {
        var getProc = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(library, "glXGetProcAddressARB");
        nint Find(string name)
        {
            // The native lookup reads a C string, so the terminating zero is added by hand;
            // "glClear" is passed as 8 bytes.
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes)
            {
                var found = getProc(p);
                // Throwing on a zero address keeps a null pointer out of the table, where calling
                // it would crash the process.
                return found != 0 ? found : throw new EntryPointNotFoundException(name);
            }
        }

        depthFunc = (delegate* unmanaged<uint, void>)Find("glDepthFunc");
        stencilFunc = (delegate* unmanaged<uint, int, uint, void>)Find("glStencilFunc");
        stencilOp = (delegate* unmanaged<uint, uint, uint, void>)Find("glStencilOp");
        stencilMask = (delegate* unmanaged<uint, void>)Find("glStencilMask");
        enable = (delegate* unmanaged<uint, void>)Find("glEnable");
        disable = (delegate* unmanaged<uint, void>)Find("glDisable");
        clear = (delegate* unmanaged<uint, void>)Find("glClear");
        clearStencil = (delegate* unmanaged<int, void>)Find("glClearStencil");
        clearColor = (delegate* unmanaged<float, float, float, float, void>)Find("glClearColor");
        genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers");
        deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers");
        bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindRenderbuffer");
        renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Find("glRenderbufferStorage");
        framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Find("glFramebufferRenderbuffer");
    }

    /// <summary>The calls, or none where the GL library cannot be reached this way.</summary>
    public static GlNative? TryLoad()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so" })
        {
            if (NativeLibrary.TryLoad(name, out var library))
            {
                try
                {
                    // GetExport also throws EntryPointNotFoundException, so a library without the
                    // lookup function ends in null just as a missing GL function does.
                    return new GlNative(library);
                }
                catch (Exception failure) when (failure is EntryPointNotFoundException)
                {
                    // The second name is tried only when the first library does not load, not when
                    // it loads but lacks a function.
                    return null;
                }
            }
        }

        return null;
    }

    public void DepthFunc(uint function) => depthFunc(function);

    /// <summary>Clear colour as floats, so float targets clear to values above 1.</summary>
    public void ClearColor(float r, float g, float b, float a) => clearColor(r, g, b, a);

    /// <summary>
    /// The test compares reference and stored value after masking both with readMask: with 0x0F,
    /// reference 0x12 matches a stored 0x32, since both leave 2. When off, the other arguments are
    /// ignored.
    /// </summary>
    public void Stencil(bool on, uint function, int reference, uint readMask, uint writeMask, uint fail, uint depthFail, uint pass)
    {
        if (!on)
        {
            disable(StencilTest);
            return;
        }

        enable(StencilTest);
        stencilFunc(function, reference, readMask);
        stencilOp(fail, depthFail, pass);
        stencilMask(writeMask);
    }

    public void ClearStencil()
    {
        // glClear obeys the stencil write mask, so bits masked off by an earlier Stencil call
        // would survive without this. The mask stays 0xFF until Stencil next sets it.
        stencilMask(0xFF);
        clearStencil(0);
        clear(StencilBufferBit);
    }

    /// <summary>A depth-24 stencil-8 renderbuffer attached to the framebuffer bound now (rlgl's own attach calls unbind it).</summary>
    public uint AttachDepthStencil(int width, int height)
    {
        uint id;
        genRenderbuffers(1, &id);
        bindRenderbuffer(Renderbuffer, id);
        renderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        framebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, id);
        bindRenderbuffer(Renderbuffer, 0);

        // The caller owns this id and gives it back through DeleteRenderbuffer.
        return id;
    }

    /// <summary>
    /// The parameter lives on the stack, so its address can be taken without pinning, as an array
    /// of one; GL ignores an id of 0.
    /// </summary>
    public void DeleteRenderbuffer(uint id) => deleteRenderbuffers(1, &id);
}
