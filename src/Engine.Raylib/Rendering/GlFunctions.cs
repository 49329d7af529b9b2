using System.Runtime.InteropServices;
using Raylib_cs;
using Silk.NET.OpenGL;

namespace Engine.RaylibBackend.Rendering;

/// <summary>
/// The OpenGL calls that rlgl does not offer (multisampled renderbuffers, blits, stencil state, the depth function,
/// float clears, 32-bit index draws, texture formats and read-back), through Silk.NET.OpenGL on the window's
/// context. Every function the backend calls this way is looked up when the table is made: a driver that lacks one
/// is a clear error at start, never a feature that quietly stops working.
/// </summary>
public sealed class GlFunctions
{
    // Each GL function that GpuTarget, GpuMesh and the backend call through Gl; the check at load covers them all.
    private static readonly string[] Required =
    [
        "glBindFramebuffer", "glBindRenderbuffer", "glBindTexture", "glBlendFunc", "glBlitFramebuffer",
        "glCheckFramebufferStatus", "glClear", "glClearColor", "glClearStencil", "glDeleteFramebuffers",
        "glDeleteRenderbuffers", "glDeleteTextures", "glDepthFunc", "glDisable", "glDrawElements", "glEnable",
        "glFramebufferRenderbuffer", "glFramebufferTexture2D", "glGenFramebuffers", "glGenRenderbuffers",
        "glGenTextures", "glGetError", "glGetIntegerv", "glGetRenderbufferParameteriv", "glGetTexImage",
        "glIsEnabled", "glRenderbufferStorage", "glRenderbufferStorageMultisample", "glStencilFunc",
        "glStencilMask", "glStencilOp", "glTexImage2D", "glTexParameteri",
    ];

    // The names the system's GL library goes by, on each desktop the window library runs on.
    private static readonly string[] SystemGlLibraries =
    [
        "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL",
    ];

    private GlFunctions(GL gl) => Gl = gl;

    internal GL Gl { get; }

    /// <summary>
    /// The functions of the window's context, taken from the window library's own table: when it opens the window it
    /// loads every GL function of the context through its windowing layer into exported pointers named "glad_" and
    /// the function's name, so these are the very functions rlgl calls, on the same context.
    /// </summary>
    public static GlFunctions OfWindow()
    {
        KeepSystemGlLoaded();
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library))
        {
            throw new InvalidOperationException("the window library could not be reached for its GL functions");
        }

        return Load(name => NativeLibrary.TryGetExport(library, "glad_" + name, out var slot) ? Marshal.ReadIntPtr(slot) : 0);
    }

    /// <summary>
    /// Holds the system's GL library for the life of the process. Closing a window lets the windowing layer unload
    /// it; the driver does not survive being unloaded and loaded again in one process (the next window crashed in
    /// its first GL call), and a process that opens windows one after another (the tests, the benchmarks) needs it to.
    /// </summary>
    private static void KeepSystemGlLoaded()
    {
        foreach (var name in SystemGlLibraries)
        {
            if (NativeLibrary.TryLoad(name, out _))
            {
                return;
            }
        }
    }

    /// <summary>The functions as <paramref name="procAddress"/> gives them (0 for one it lacks); all must be there.</summary>
    public static GlFunctions Load(Func<string, nint> procAddress)
    {
        var missing = Required.Where(name => procAddress(name) == 0).ToArray();
        if (missing.Length > 0)
        {
            throw new InvalidOperationException($"the GL driver lacks {string.Join(", ", missing)}, which the renderer needs (OpenGL 3.3 has them all)");
        }

        return new GlFunctions(GL.GetApi(name => procAddress(name)));
    }
}
