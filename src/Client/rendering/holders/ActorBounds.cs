using Engine.Core;
using Engine.Rendering;

/// <summary>The world box of an actor: the union of its counted renderers' boxes.</summary>
internal static class ActorBounds
{
    /// <summary>
    /// Unites the world boxes of the live renderers that <paramref name="counts"/> accepts, the first taken as it
    /// is and the rest encapsulated; false when none counted.
    /// </summary>
    public static bool TryUnion(MeshRenderer?[]? renderers, Func<MeshRenderer, bool> counts, out Bounds union)
    {
        union = default;
        var any = false;
        if (renderers == null)
        {
            return false;
        }

        foreach (var renderer in renderers)
        {
            if (!renderer.Alive() || !counts(renderer!))
            {
                continue;
            }

            if (any)
            {
                union.Encapsulate(renderer!.Bounds);
            }
            else
            {
                union = renderer!.Bounds;
                any = true;
            }
        }

        return any;
    }
}
