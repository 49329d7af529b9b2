using System.Globalization;
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Orvane;

/// <summary>
/// The target a battle camera observes (<see cref="Flow2"/>): the game-logic module drags it or sets it, and
/// every late frame it is kept inside one of two rectangles on the ground, chosen by <see cref="is20"/>, unless
/// <see cref="isMoveState"/> suspends the clamping. Also files the numbered grid markers under
/// <see cref="GridsRoot"/> by number.
/// </summary>
[StoredComponent(nameof(LerpCamera))]
public sealed class LerpCamera : SceneComponent
{
    /// <summary>摄像机父节点: must be set for drag panning.</summary>
    public SceneTransform? Flow;

    /// <summary>观察对象: the target that is moved and clamped.</summary>
    public SceneTransform? Flow2;

    /// <summary>20 * 9 的虚拟相机</summary>
    public SceneTransform? VirCream;

    public SceneTransform? LeftLowPos;
    public SceneTransform? LeftUpPos;
    public SceneTransform? RightLowPos;
    public SceneTransform? RightUpPos;

    /// <summary>拖拽缩放比例</summary>
    public float DragScale = 0.015f;

    /// <summary>X方向限制</summary>
    public float TargetMinX = -16;
    public float TargetMaxX = 13;

    /// <summary>Z方向限制</summary>
    public float TargetMaxZ = 5;
    public float TargetMinZ = -25;

    /// <summary>16X方向限制</summary>
    public float TargetMinX16 = -18;
    public float TargetMaxX16 = 14;

    /// <summary>16Z方向限制</summary>
    public float TargetMaxZ16 = 5;
    public float TargetMinZ16 = -20;

    public SceneTransform? GridsRoot;
    public Dictionary<int, SceneTransform>? gridMap;
    public bool isMoveState;
    public bool is20 = true;
    private Vector3 closeVector3;

    /// <summary>Files the grid markers by the number in their names, once; a name that is no number files under 0.</summary>
    public void Init()
    {
        if (gridMap != null || GridsRoot.Live() == null)
        {
            return;
        }

        gridMap = new Dictionary<int, SceneTransform>();
        foreach (var grid in GridsRoot!.getChilds())
        {
            gridMap[int.TryParse(grid.Owner.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : 0] = grid;
        }
    }

    public void SetMoveState(bool MoveState) => isMoveState = MoveState;

    /// <summary>Drags the target on the ground: +x of the delta along +x, +y of the delta along -z.</summary>
    public void SetPositionOffSize(Vector2 delta)
    {
        if (Flow.Live() == null || Flow2.Live() == null)
        {
            return;
        }

        var at = Flow2!.Position;
        Flow2.Position = new Vector3(at.X + (DragScale * delta.X), 0, at.Z - (DragScale * delta.Y));
    }

    public void SetPosition(float x, float z)
    {
        if (Flow2.Live() != null)
        {
            Flow2!.Position = new Vector3(x, Flow2.Position.Y, z);
        }
    }

    /// <summary>Puts the target back where it stood at the end of the last frame.</summary>
    public void SetClosePosition()
    {
        if (Flow2.Live() != null)
        {
            Flow2!.Position = closeVector3;
        }
    }

    protected override void OnCreated() => Init();

    protected override void OnLateFrame()
    {
        if (Flow2.Live() == null)
        {
            return;
        }

        if (!isMoveState)
        {
            var at = Flow2!.Position;
            Flow2.Position = is20
                ? new Vector3(Clamp(at.X, TargetMinX, TargetMaxX), at.Y, Clamp(at.Z, TargetMinZ, TargetMaxZ))
                : new Vector3(Clamp(at.X, TargetMinX16, TargetMaxX16), at.Y, Clamp(at.Z, TargetMinZ16, TargetMaxZ16));
        }

        closeVector3 = Flow2!.Position;
    }

    // Minimum first: bounds authored the wrong way round give the minimum, never an exception.
    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
}
