using Engine.Core;

/// <summary>
/// Finds the camera the skill clips work against: the main camera, the first active object tagged
/// <see cref="MainCameraTag"/>; when there is none, the camera currently rendering (a clip evaluated from a
/// camera's render); otherwise none.
/// </summary>
internal static class SceneCameras
{
    public const string MainCameraTag = "MainCamera";

    public static SceneObject? Find(World world)
    {
        foreach (var obj in world.AllObjects())
        {
            if (obj.Tag == MainCameraTag && obj.ActiveInHierarchy)
            {
                return obj;
            }
        }

        return world.Rendering.RenderingCamera is { IsDestroyed: false } rendering ? rendering.Owner : null;
    }
}
