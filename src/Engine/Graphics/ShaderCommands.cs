using Engine.Bundles;

namespace Engine.Graphics;

/// <summary>
/// Draws the commands that follow, until the matching <see cref="ShaderPopCommand"/>, with the <see cref="PassName"/>
/// pass of a shader instead of the backend's plain 2D drawing. A backend that cannot use the shader (no such pass,
/// a pass that does not compile, no GPU) draws them as it always does, so the commands stay correct without it.
/// </summary>
/// <remarks>
/// The pass's stages are GLSL 330 without the version line. The vertex stage gets <c>in vec3 inPosition</c> (stage
/// pixels), <c>in vec2 inUv</c> and <c>in vec4 inColor</c> (the command's colour) and <c>uniform mat4 _ScreenToClip</c>
/// (stage pixels to clip space through the camera that draws the list);
/// the fragment stage samples the drawn picture, or plain white for shapes, from <c>uniform sampler2D _MainTex</c>.
/// </remarks>
public sealed record ShaderPushCommand(Shader Shader) : DrawCommand
{
    /// <summary>The pass of the shader that display-list drawing uses.</summary>
    public const string PassName = "UI";
}

/// <summary>Ends the newest <see cref="ShaderPushCommand"/>.</summary>
public sealed record ShaderPopCommand : DrawCommand
{
    public static readonly ShaderPopCommand Instance = new();
}
