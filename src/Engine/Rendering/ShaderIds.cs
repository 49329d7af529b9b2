using System.Collections.Concurrent;

namespace Engine.Rendering;

/// <summary>
/// Numbers for shader property names, so that passes that set the same property every frame compare integers
/// instead of strings. The same name always gets the same id within a process.
/// </summary>
public static class ShaderIds
{
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();
    private static readonly Lock Gate = new();

    public static int Of(string name)
    {
        if (Ids.TryGetValue(name, out var id))
        {
            return id;
        }

        lock (Gate)
        {
            if (!Ids.TryGetValue(name, out id))
            {
                id = Names.Count;
                Names.Add(name);
                Ids[name] = id;
            }
        }

        return id;
    }

    public static string NameOf(int id)
    {
        lock (Gate)
        {
            return id >= 0 && id < Names.Count ? Names[id] : string.Empty;
        }
    }

    /// <summary>The texture a full-screen pass reads its source from.</summary>
    public static readonly int MainTex = Of("_MainTex");

    /// <summary>The camera's depth texture, set when a camera renders one.</summary>
    public static readonly int CameraDepthTexture = Of("_CameraDepthTexture");

    /// <summary>The camera's colour texture after opaque objects, when a pass asked for it.</summary>
    public static readonly int CameraColorTexture = Of("_CameraColorTexture");

    public static readonly int MainLightShadowMap = Of("_MainLightShadowmapTexture");
    public static readonly int MainLightShadowMatrix = Of("_MainLightWorldToShadow");
    public static readonly int MainLightDirection = Of("_MainLightPosition");
    public static readonly int MainLightColor = Of("_MainLightColor");
    public static readonly int MainLightShadowStrength = Of("_MainLightShadowStrength");
    public static readonly int AmbientColor = Of("_AmbientColor");
    public static readonly int PointLightCount = Of("_PointLightCount");
    public static readonly int CameraPosition = Of("_WorldSpaceCameraPos");
    public static readonly int ScreenParams = Of("_ScreenParams");
    /// <summary>Game time in seconds as (t / 20, t, 2t, 3t), set for every camera render.</summary>
    public static readonly int Time = Of("_Time");
}
