using Engine.Core;

/// <summary>
/// The project's named layers, at the numbers content/content.json gives them: the content builder puts stored
/// objects on them by name, and the render features look them up by name while the game runs.
/// </summary>
public static class ProjectLayers
{
    public static readonly (int Index, string Name)[] All = [(12, "Scene3D"), (13, "UIBlur"), (14, "ActorTop"), (15, "Water")];

    public static void Define()
    {
        foreach (var (index, name) in All)
        {
            Layers.Define(index, name);
        }
    }
}
