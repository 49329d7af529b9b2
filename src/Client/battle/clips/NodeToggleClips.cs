/*
 * Clips that switch something on or off for as long as a timeline clip lasts: a node near the
 * camera, a bound scene object, a level's light node, or the whole UI. Each asset holds the
 * settings, and its CreatePlayable copies them into a behaviour, where OnClipStart makes the
 * switch and OnClipEnd undoes it. The three object clips carry the target and its earlier active
 * flag from start to end in fields, so an end relies on the start before it. The UI clip keeps no
 * such state.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Timelines;
using Engine.UI;

/// <summary>Switches a node under the camera's topmost ancestor on or off for the clip's span.</summary>
public sealed class QsActiveCameraNodePlayableAsset : ClipAsset
{
    public string nodeName = "battle_cam_ani";
    public bool value;

    public override ClipPlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new QsActiveCameraNodePlayableBeheviour { nodeName = nodeName, value = value });
}

public sealed class QsActiveCameraNodePlayableBeheviour : ClipBehaviour
{
    public string nodeName = "battle_cam_ani";
    public bool value;
    private SceneObject? cameraGo;
    private bool oldState;

    public override void OnClipStart(ClipPlayable playable)
    {
        var camera = SceneCameras.Find(playable.Graph.Owner.World);
        if (camera == null)
        {
            EngineLog.Error("没有找到相机");
            return;
        }

        // Climbs to the root so that the search covers the camera's whole hierarchy, not just its
        // own children; a camera without a parent is itself the root.
        var top = camera.Transform;
        while (top.Parent != null)
        {
            top = top.Parent;
        }

        var found = findChild(top, nodeName);
        if (found != null)
        {
            cameraGo = found.Owner;
        }

        if (cameraGo.Alive())
        {
            // Read before the switch, because the end writes this flag back. It is the node's own
            // flag, not whether its ancestors are active.
            oldState = cameraGo!.ActiveSelf;
            cameraGo.SetActive(value);
        }
    }

    public override void OnClipEnd(ClipPlayable playable)
    {
        if (cameraGo.Alive())
        {
            cameraGo!.SetActive(oldState);
        }
    }

    /// <summary>Depth-first search below <paramref name="parent"/> (never <paramref name="parent"/> itself) for an exact name.</summary>
    public static SceneTransform? findChild(SceneTransform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.Owner.Name == name)
            {
                return child;
            }

            // A child's whole subtree is searched before its next sibling: with children A
            // (holding X) and X, the X under A is returned.
            var below = findChild(child, name);
            if (below != null)
            {
                return below;
            }
        }

        return null;
    }
}

/// <summary>Sets any scene object's active flag for the clip, optionally restoring it at the end.</summary>
public sealed class QsActiveGoPlayableAsset : ClipAsset
{
    public string? path;
    public bool value = true;
    public bool resetOnEnd;
    public SceneReference node;

    public override ClipPlayable CreatePlayable(TimelineGraph graph, SceneObject owner)
    {
        // Must run before the behaviour is built: a hit rewrites path, and the behaviour should
        // receive the new one.
        var resolved = ClipRules.Resolve(graph, node, ref path);
        return graph.CreatePlayable(new QsActiveGoPlayableBeheviour { path = path, value = value, resetOnEnd = resetOnEnd, node = resolved });
    }
}

public sealed class QsActiveGoPlayableBeheviour : ClipBehaviour
{
    public string? path;
    public bool value = true;
    public bool resetOnEnd;
    public SceneTransform? node;
    private bool oldState;

    public override void OnClipStart(ClipPlayable playable)
    {
        // The result is kept in the field so that the end acts on the same object. The path search
        // finds active objects only, so one that starts inactive has to come through the binding.
        node = node.Live() ?? ClipRules.FindByPath(path);
        if (node != null)
        {
            oldState = node.Owner.ActiveSelf;
            node.Owner.SetActive(value);
        }
    }

    public override void OnClipEnd(ClipPlayable playable)
    {
        // Checked again because the object may have been destroyed while the clip ran.
        if (resetOnEnd && node.Live() != null)
        {
            node!.Owner.SetActive(oldState);
        }
    }
}

/// <summary>Switches the light node of the level (below the first active "lvl_" root that needs switching).</summary>
public sealed class QsActiveLightNodePlayableAsset : ClipAsset
{
    public string path = "02/actor_light";
    public bool value;
    public bool resetOnEnd = true;

    public override ClipPlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new QsActiveLightNodePlayableBeheviour { path = path, value = value, resetOnEnd = resetOnEnd });
}

public sealed class QsActiveLightNodePlayableBeheviour : ClipBehaviour
{
    private const string LevelRootPrefix = "lvl_";

    public string path = "02/actor_light";
    public bool value;
    public bool resetOnEnd = true;
    /// <summary>
    /// Set only when a start really changes a light, so a light found already at the wanted value
    /// is not recorded for the end.
    /// </summary>
    public SceneObject? lightObj;
    private bool oldState;

    public override void OnClipStart(ClipPlayable playable)
    {
        foreach (var root in playable.Graph.Owner.World.ActiveScene.Roots())
        {
            if (!root.ActiveSelf || !root.Name.StartsWith(LevelRootPrefix, StringComparison.Ordinal))
            {
                continue;
            }

            var light = root.Transform.Find(path);
            if (light == null)
            {
                continue;
            }

            oldState = light.Owner.ActiveSelf;
            // A light already at the value does not end the search. With value false and two
            // active level roots whose lights are off and on, the first is passed over, the second
            // is switched off, and later roots stay untouched.
            if (oldState != value)
            {
                lightObj = light.Owner;
                lightObj.SetActive(value);
                return;
            }
        }
    }

    public override void OnClipEnd(ClipPlayable playable)
    {
        if (resetOnEnd && lightObj.Alive())
        {
            lightObj!.SetActive(oldState);
        }
    }
}

/// <summary>Hides the UI for the clip's span.</summary>
public sealed class QsToggleUIPlayableAsset : ClipAsset
{
    public override ClipPlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new QsToggleUIPlayableBeheviour());
}

public sealed class QsToggleUIPlayableBeheviour : ClipBehaviour
{
    public override void OnClipStart(ClipPlayable playable) => UIRoot.Instance.Visible = false;

    /// <summary>
    /// Shows the UI whatever its visibility was before the clip.
    /// </summary>
    public override void OnClipEnd(ClipPlayable playable) => UIRoot.Instance.Visible = true;
}
