using Engine.Core;
using Engine.Timelines;

/// <summary>
/// The rules the skill clips share: scene references resolve at playable creation and, when they do, rewrite the
/// asset's stored path; a behaviour without its transform finds the object by that path.
/// </summary>
internal static class ClipRules
{
    /// <summary>
    /// Resolves <paramref name="reference"/> in the graph; a hit overwrites <paramref name="path"/> with its hierarchy
    /// path, so the asset keeps a path for runs without that binding.
    /// </summary>
    public static SceneTransform? Resolve(TimelineGraph graph, SceneReference reference, ref string? path)
    {
        var resolved = graph.Resolve(reference);
        if (resolved != null)
        {
            path = HierarchyPath(resolved);
        }

        return resolved;
    }

    /// <summary>The names from the topmost ancestor down to <paramref name="transform"/>, joined by "/".</summary>
    public static string HierarchyPath(SceneTransform transform)
    {
        var path = transform.Owner.Name;
        for (var up = transform.Parent; up != null; up = up.Parent)
        {
            path = up.Owner.Name + "/" + path;
        }

        return path;
    }

    /// <summary>The engine's search for an active object by name or hierarchy path; none for an empty path.</summary>
    public static SceneTransform? FindByPath(string? path) =>
        string.IsNullOrEmpty(path) ? null : World.Current.Find(path)?.Transform;

    /// <summary>Whether a clip that needs the running application may act (not in a preview of the timeline).</summary>
    public static bool AppRuns(ClipPlayable playable) => !playable.Graph.IsPreview;
}
