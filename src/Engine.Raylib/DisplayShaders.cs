using Engine.Graphics;
using Engine.Logging;
using Engine.Rendering;
using Engine.RaylibBackend.Rendering;
using Raylib_cs;
using EngineShader = Engine.Bundles.Shader;

namespace Engine.RaylibBackend;

/// <summary>
/// The shaders display-list commands ask for (<see cref="ShaderPushCommand"/>): each one's "UI" pass is compiled
/// once for the 2D batch and switched on until its pop, the enclosing one coming back
/// after it. A shader without that pass, or one that does not compile, leaves the batch's plain drawing on.
/// </summary>
internal sealed class DisplayShaders : IDisposable
{
    // The display pass's inputs under the names the 2D batch binds.
    private const string BatchNames = """
        #version 330
        #define inPosition vertexPosition
        #define inUv vertexTexCoord
        #define inColor vertexColor
        #define _ScreenToClip mvp
        #line 1

        """;

    private readonly Dictionary<EngineShader, Raylib_cs.Shader?> compiled = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Raylib_cs.Shader?> active = new();

    public void Push(EngineShader shader)
    {
        var program = ProgramOf(shader);
        active.Push(program);
        Use(program);
    }

    public void Pop()
    {
        if (active.Count == 0)
        {
            return;
        }

        active.Pop();
        Use(active.Count > 0 ? active.Peek() : null);
    }

    /// <summary>Ends the frame's replay with the plain drawing on, whatever pops were missing.</summary>
    public void Reset()
    {
        if (active.Count > 0)
        {
            active.Clear();
            Use(null);
        }
    }

    public void Dispose()
    {
        foreach (var program in compiled.Values)
        {
            if (program is { } loaded)
            {
                Raylib.UnloadShader(loaded);
            }
        }

        compiled.Clear();
    }

    private static void Use(Raylib_cs.Shader? program)
    {
        if (program is { } loaded)
        {
            Raylib.BeginShaderMode(loaded);
        }
        else
        {
            Raylib.EndShaderMode();
        }
    }

    private Raylib_cs.Shader? ProgramOf(EngineShader shader)
    {
        if (!compiled.TryGetValue(shader, out var program))
        {
            program = Compile(shader);
            compiled[shader] = program;
        }

        return program;
    }

    private static Raylib_cs.Shader? Compile(EngineShader shader)
    {
        var passIndex = shader.FindPass(ShaderPushCommand.PassName);
        if (passIndex < 0)
        {
            return null;
        }

        var pass = shader.Passes[passIndex];
        var vertex = BatchNames + pass.VertexSource;
        var fragment = ShaderPass.ComposeStage(pass.FragmentSource, string.Empty, "FRAGMENT");
        // Checked stage by stage first: the loader's own fallback for a broken stage is not safe to draw with.
        if (!Links(vertex, fragment))
        {
            EngineLog.Warning($"shader '{shader.Name}': its {ShaderPushCommand.PassName} pass did not compile; drawn without it");
            return null;
        }

        return Raylib.LoadShaderFromMemory(vertex, fragment);
    }

    private static bool Links(string vertex, string fragment)
    {
        var vertexId = GpuProgram.CompileStage(vertex, GpuProgram.VertexStage);
        var fragmentId = vertexId == 0 ? 0 : GpuProgram.CompileStage(fragment, GpuProgram.FragmentStage);
        var program = fragmentId == 0 ? 0 : Rlgl.LoadShaderProgram(vertexId, fragmentId);
        if (program == 0)
        {
            return false;
        }

        Rlgl.UnloadShaderProgram(program);
        return true;
    }
}
