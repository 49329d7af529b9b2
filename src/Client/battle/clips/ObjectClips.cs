using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Logging;
using Engine.Timelines;
using Engine.Tweening;
using Orvane;

/// <summary>Puts an object from the resource cache under a parent for the clip's span.</summary>
public sealed class QsAddGoPlayableAsset : ClipAsset
{
    public string? path;
    public string? goResName;
    public SceneReference parentNode;

    public override ClipPlayable CreatePlayable(TimelineGraph graph, SceneObject owner)
    {
        var resolved = ClipRules.Resolve(graph, parentNode, ref path);
        return graph.CreatePlayable(new QsAddGoPlayableBeheviour { path = path, goResName = goResName, parentNode = resolved });
    }
}

/// <summary>
/// Takes the object at clip start and gives it back at clip end. The cache counts the one reference that taking
/// the object adds, and the end returns exactly that one, so every start and end leave the count as it was.
/// </summary>
public sealed class QsAddGoPlayableBeheviour : ClipBehaviour
{
    public string? path;
    public string? goResName;
    public SceneTransform? parentNode;
    private SceneObject? obj;
    private bool loaded;

    public override void OnClipStart(ClipPlayable playable)
    {
        if (!ClipRules.AppRuns(playable))
        {
            return;
        }

        loaded = true;
        obj = QsResManager.Singleton.LoadObjSync(goResName) as SceneObject;
        if (obj == null)
        {
            return;
        }

        // The path's object serves this start only; the next start looks again.
        var parent = parentNode.Live() ?? ClipRules.FindByPath(path);
        obj.Transform.SetParent(parent, keepWorld: false);
    }

    public override void OnClipEnd(ClipPlayable playable)
    {
        if (!ClipRules.AppRuns(playable) || !loaded)
        {
            return;
        }

        loaded = false;
        EngineObject.Destroy(obj);
        obj = null;
        QsResManager.Singleton.ReturnObj(goResName);
    }
}

/// <summary>Cross-fades a named animation on a model when the clip starts.</summary>
public sealed class QsPlayAniPlayableAsset : ClipAsset
{
    public string? path;
    public string? aniName;
    public float fadeTime = 0.15f;
    public SceneReference parentNode;

    public override ClipPlayable CreatePlayable(TimelineGraph graph, SceneObject owner)
    {
        var resolved = ClipRules.Resolve(graph, parentNode, ref path);
        return graph.CreatePlayable(new QsPlayAniPlayableBehaviour { path = path, aniName = aniName, fadeTime = fadeTime, parentNode = resolved });
    }
}

public sealed class QsPlayAniPlayableBehaviour : ClipBehaviour
{
    public string? path;
    public string? aniName;
    public float fadeTime = 0.15f;
    public SceneTransform? parentNode;

    public override void OnClipStart(ClipPlayable playable)
    {
        if (!ClipRules.AppRuns(playable) || !MovedObject.Find(ref parentNode, path) || string.IsNullOrEmpty(aniName))
        {
            return;
        }

        var player = MovedObject.PlayerOf(parentNode!);
        if (player != null)
        {
            AnimationPlayerExt.CrossFade(player, aniName, fadeTime, FadeMode.FixedSeconds);
        }
    }
}

/// <summary>Moves a model along a path of points while it plays a move animation, then an end animation at arrival.</summary>
public sealed class QsTweenMovePlayableAsset : ClipAsset
{
    public string? path;
    public string? moveAniName;
    public string? moveEndAni;
    public List<Vector3> movePath = new();
    public float moveTime = 1;
    public TweenEase moveEase = TweenEase.Linear;
    public SceneReference parentNode;

    public override ClipPlayable CreatePlayable(TimelineGraph graph, SceneObject owner)
    {
        var resolved = ClipRules.Resolve(graph, parentNode, ref path);
        return graph.CreatePlayable(new QsTweenMovePlayableBehaviour
        {
            path = path,
            moveAniName = moveAniName,
            moveEndAni = moveEndAni,
            movePath = movePath.ToArray(),
            moveTime = moveTime,
            moveEase = moveEase,
            parentNode = resolved,
        });
    }
}

public sealed class QsTweenMovePlayableBehaviour : ClipBehaviour
{
    private static readonly PathOptions StraightPath = new() { Shape = PathShape.Linear, Resolution = 10 };

    public string? path;
    public string? moveAniName;
    public string? moveEndAni;
    public Vector3[] movePath = Array.Empty<Vector3>();
    public float moveTime = 1;
    public TweenEase moveEase = TweenEase.Linear;
    public SceneTransform? parentNode;
    private PathTween? tweener;

    // The arrival step and the player it plays on, kept so that a start makes no delegate of its own; the tween of
    // the last start is started again once it has ended, so a replayed move makes none anew either.
    private AnimationPlayer? arrivingPlayer;
    private Action? arrived;

    public override void OnClipStart(ClipPlayable playable)
    {
        if (!ClipRules.AppRuns(playable) || !MovedObject.Find(ref parentNode, path) || movePath.Length == 0)
        {
            return;
        }

        var player = MovedObject.PlayerOf(parentNode!);
        if (player != null && !string.IsNullOrEmpty(moveAniName))
        {
            AnimationPlayerExt.CrossFade(player, moveAniName, 0, FadeMode.FixedSeconds);
        }

        arrivingPlayer = player;
        var move = tweener is { IsActive: false } ended
            ? Tweens.Restart(ended, parentNode!, movePath, moveTime, StraightPath)
            : Tweens.Path(parentNode!, movePath, moveTime, StraightPath);
        move.SetEase(moveEase).OnComplete(arrived ??= Arrive);
        tweener = move;
    }

    private void Arrive()
    {
        if (arrivingPlayer != null && !string.IsNullOrEmpty(moveEndAni))
        {
            AnimationPlayerExt.CrossFade(arrivingPlayer, moveEndAni, 0, FadeMode.FixedSeconds);
        }
    }

    public override void OnClipEnd(ClipPlayable playable)
    {
        if (ClipRules.AppRuns(playable))
        {
            tweener?.Kill();
        }
    }
}

/// <summary>The model an animation or path move clip acts on, kept once found.</summary>
internal static class MovedObject
{
    /// <summary>Fills <paramref name="parentNode"/> by the fallback find when needed; logs and gives false when there is none.</summary>
    public static bool Find(ref SceneTransform? parentNode, string? path)
    {
        parentNode = parentNode.Live() ?? ClipRules.FindByPath(path);
        if (parentNode == null)
        {
            EngineLog.Error("找不到父节点对象>" + path);
            return false;
        }

        return true;
    }

    /// <summary>The animation player on the object or its first active descendant that has one.</summary>
    public static AnimationPlayer? PlayerOf(SceneTransform model) => model.Owner.GetComponentInChildren<AnimationPlayer>();
}
