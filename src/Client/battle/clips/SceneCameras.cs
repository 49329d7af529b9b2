using Engine.Core;

/// <summary>
/// Finds the camera the skill clips work against. The main camera is the first active object tagged
/// <see cref="MainCameraTag"/>; while no camera components exist in the engine layer, nothing counts as the camera
/// currently rendering.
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

        return null;
    }
}
