/*
 * Drives the battle camera parts through real scene objects: LerpCamera's dragging, bounds and
 * grid map, the mirrored look-at roll, and AssistCamera's measured offsets. Helpers at the end
 * build the smallest rig each group needs, then a test changes inputs, steps the world where the
 * component works per frame, and reads transforms back. Direct calls such as a drag, Init or
 * Measure take effect without a step. Expected numbers follow from the positions that the helpers
 * set, so changing a helper changes the assertions too.
 */
using System.Numerics;
using Client.Tests.Support;
using Engine.Bundles;
using Engine.Constraints;
using Engine.Core;
using Engine.Testing;

namespace Client.Tests.Battle;

public sealed class BattleCameraTests : IDisposable
{
    private readonly ClientWorld world = new();

    public void Dispose()
    {
        // Bundles are unloaded through a static call and not by the world, so a bundle left loaded
        // by one test could otherwise reach the next.
        Bundle.UnloadAll(unloadLoadedAssets: true);
        world.Dispose();
    }

    [Fact]
    public void ADragMovesTheTargetByTheScaledDeltaOnTheGround()
    {
        var (camera, target) = Rig();
        target.Position = new Vector3(1, 4, 2);

        camera.SetPositionOffSize(new Vector2(100, 200));

        // Each drag unit moves the target by 0.015: x goes from 1 to 1 + 1.5 = 2.5 and z from 2 to
        // 2 - 3 = -1. The height of 4 is dropped to 0.
        AssertNear(new Vector3(2.5f, 0, -1), target.Position);
    }

    [Fact]
    public void WithoutTheCameraParentADragDoesNothing()
    {
        var (camera, target) = Rig();
        // Flow is the camera parent; without it even the height stays at 4, where a working drag
        // would set it to 0.
        camera.Flow = null;
        target.Position = new Vector3(1, 4, 2);

        camera.SetPositionOffSize(new Vector2(100, 200));

        Assert.Equal(new Vector3(1, 4, 2), target.Position);
    }

    /// <summary>
    /// The rows pin both sets of bounds: with is20 set, x runs from -16 to 13 and z from -25 to 5;
    /// without it, x runs from -18 to 14 and z from -20 to 5. The last row lies inside and must
    /// come through unchanged. The height is not clamped.
    /// </summary>
    [Theory]
    [InlineData(true, 20, -30, 13, -25)]
    [InlineData(false, 20, -30, 14, -20)]
    [InlineData(true, -40, 9, -16, 5)]
    [InlineData(false, -40, 9, -18, 5)]
    [InlineData(true, 3, -7, 3, -7)]
    public void EachLateFrameKeepsTheTargetInsideTheChosenBounds(bool is20, float x, float z, float clampedX, float clampedZ)
    {
        var (camera, target) = Rig();
        camera.is20 = is20;
        target.Position = new Vector3(x, 1, z);

        world.World.Step();

        Assert.Equal(new Vector3(clampedX, 1, clampedZ), target.Position);
    }

    [Fact]
    public void InTheMoveStateTheTargetRoamsFreelyAndCanBeSentBackToWhereTheLastFrameLeftIt()
    {
        var (camera, target) = Rig();
        camera.SetMoveState(true);
        camera.SetPosition(30, -40);
        // The step makes (30, 0, -40) the remembered place, far outside both sets of bounds. The
        // later SetPosition(1, 1) has no frame after it, so SetClosePosition still returns to the
        // remembered place.
        world.World.Step();
        Assert.Equal(new Vector3(30, 0, -40), target.Position);

        camera.SetPosition(1, 1);
        camera.SetClosePosition();

        Assert.Equal(new Vector3(30, 0, -40), target.Position);
    }

    /// <summary>
    /// Names are read as whole numbers with surrounding spaces ignored, so " 3 " replaces "3". A
    /// name that is no number is filed under 0, and the inactive "9" is left out. A second Init
    /// without a root keeps the map already built.
    /// </summary>
    [Fact]
    public void GridMarkersAreFiledByTheNumbersInTheirNamesLaterOnesWinning()
    {
        var grids = new SceneObject("Grids");
        var first3 = Marker(grids, "3");
        var second3 = Marker(grids, " 3 ");
        var minus7 = Marker(grids, "-7");
        var named = Marker(grids, "x");
        Marker(grids, "9").SetActive(false);
        var camera = new SceneObject("cam").AddComponent<LerpCamera>();
        Assert.Null(camera.gridMap);

        camera.GridsRoot = grids.Transform;
        camera.Init();
        var map = camera.gridMap!;
        camera.GridsRoot = null;
        camera.Init();

        Assert.Same(map, camera.gridMap);
        Assert.Equal(new[] { -7, 0, 3 }, map.Keys.Order());
        Assert.Same(second3.Transform, map[3]);
        Assert.Same(named.Transform, map[0]);
        Assert.Same(minus7.Transform, map[-7]);
        Assert.NotSame(first3.Transform, map[3]);
    }

    /// <summary>
    /// The name is matched without regard to case. The limit is inclusive: a node ten levels up
    /// still negates 30 to -30, while one eleven levels up leaves it at 30.
    /// </summary>
    [Theory]
    [InlineData("RIGHT", 1, -30)]
    [InlineData("Right", 10, -30)]
    [InlineData("right", 11, 30)]
    [InlineData("left", 1, 30)]
    public void TheRollIsNegatedUnderANodeNamedRightWithinTenAncestors(string name, int levelsUp, float appliedRoll)
    {
        var mirror = Constrained(name, levelsUp);
        world.World.Step();
        mirror.Roll = 30;

        world.World.Step();

        Assert.Equal(appliedRoll, mirror.lookAt!.Roll);
    }

    /// <summary>
    /// The roll is passed on only when it changes. A roll of 0 that was never changed leaves the
    /// hand-set 12 alone, and after 5 has been applied once, a 12 written over it also survives the
    /// next frame.
    /// </summary>
    [Fact]
    public void ARollOfZeroLeavesTheConstraintItsOwnRollUntilTheRollChanges()
    {
        var mirror = Constrained("right", 1);
        mirror.lookAt!.Roll = 12;

        world.World.StepFrames(2);
        Assert.Equal(12, mirror.lookAt.Roll);

        mirror.Roll = 5;
        world.World.Step();
        mirror.lookAt.Roll = 12;
        world.World.Step();
        Assert.Equal(12, mirror.lookAt.Roll);
    }

    [Fact]
    public void ARigFromABundleCarriesItsLookAtConstraintsAndTheMirroredSideRollsTheOtherWay()
    {
        // rig/target, rig/left/cam and rig/right/cam: both cameras look at the target through a stored
        // constraint; the left one names its constraint, the right one finds it on its own object.
        var root = new StoredNode("rig");
        root.Children.Add(new StoredNode("target") { Position = new Vector3(0, 0, 10) });
        foreach (var side in new[] { "left", "right" })
        {
            var cam = new StoredNode("cam") { Position = new Vector3(side == "left" ? -2 : 2, 1, 0) };
            cam.Components.Add(new StoredComponent(nameof(LookAtConstraint), new Dictionary<string, StoredValue> { ["Target"] = StoredValue.Of(new NodeReference("target")) }));
            var mirror = new Dictionary<string, StoredValue> { ["Roll"] = StoredValue.Of(30) };
            if (side == "left")
            {
                // The reference is a path from the root of the stored object, so it has to match
                // the node names built here.
                mirror["lookAt"] = StoredValue.Of(new NodeReference("left/cam"));
            }

            cam.Components.Add(new StoredComponent(nameof(MirrorLookAtConstraint), mirror));
            var sideNode = new StoredNode(side);
            sideNode.Children.Add(cam);
            root.Children.Add(sideNode);
        }

        var writer = new BundleWriter("battle_rig");
        writer.AddStoredObject("battle_rig", root);
        var rig = Bundle.LoadFromMemory(writer.ToBytes())!.LoadAsset<StoredObject>("battle_rig")!.Instantiate();

        world.World.Step();

        var target = rig.Transform.Find("target")!.Position;
        foreach (var (side, roll) in new[] { ("left", 30f), ("right", -30f) })
        {
            var cam = rig.Transform.Find(side + "/cam")!;
            var constraint = cam.Owner.GetComponent<LookAtConstraint>()!;
            Assert.Equal(roll, constraint.Roll);
            AssertNear(Vector3.Normalize(target - cam.Position), cam.Forward);
        }
    }

    /// <summary>
    /// The camera at (0, 10, -10) looks at the origin, which becomes the point on the ground. Both
    /// offsets are taken from the fifth enemy place at (2, 0, 6): the look point gives (-2, 0, -6)
    /// and the camera itself gives (0 - 2, 10 - 0, -10 - 6) = (-2, 10, -16).
    /// </summary>
    [Fact]
    public void TheAssistCameraMeasuresItsStandAndLookPointFromTheEnemyCentre()
    {
        Station(enemies: 5, assists: 3);
        var camera = new SceneObject("cam");
        camera.Transform.Position = new Vector3(0, 10, -10);
        camera.Transform.LookAt(Vector3.Zero);
        var assist = camera.AddComponent<AssistCamera>();

        assist.Measure();

        AssertNear(Vector3.Zero, assist.point);
        AssertNear(new Vector3(-2, 0, -6), assist.LookAtOffset);
        AssertNear(new Vector3(-2, 10, -16), assist.StandOffset);
    }

    /// <summary>
    /// Each row is one place short on one side only, so each requirement is shown to block the
    /// measurement alone; the offset then keeps its zero value.
    /// </summary>
    [Theory]
    [InlineData(4, 3)]
    [InlineData(5, 2)]
    public void TheAssistCameraNeedsAnEnemyCentreAndThreeAssistPlaces(int enemies, int assists)
    {
        Station(enemies, assists);
        var camera = new SceneObject("cam");
        camera.Transform.Position = new Vector3(0, 10, -10);
        camera.Transform.LookAt(Vector3.Zero);
        var assist = camera.AddComponent<AssistCamera>();

        assist.Measure();

        Assert.Equal(Vector3.Zero, assist.StandOffset);
    }

    private static (LerpCamera Camera, SceneTransform Target) Rig()
    {
        var parent = new SceneObject("camera parent");
        var target = new SceneObject("observed");
        var camera = parent.AddComponent<LerpCamera>();
        camera.Flow = parent.Transform;
        camera.Flow2 = target.Transform;
        return (camera, target.Transform);
    }

    private static SceneObject Marker(SceneObject parent, string name)
    {
        var marker = new SceneObject(name);
        marker.Transform.SetParent(parent.Transform);
        return marker;
    }

    private static MirrorLookAtConstraint Constrained(string ancestorName, int levelsUp)
    {
        var top = new SceneObject(ancestorName);
        var below = top;
        // The loop adds levelsUp - 1 nodes in between, so "rigged" ends up exactly levelsUp below
        // the named ancestor; for 1 it is a direct child.
        for (var level = 1; level < levelsUp; level++)
        {
            below = Marker(below, "level" + level);
        }

        var rigged = Marker(below, "rigged");
        // The look-at constraint goes on first, because the mirror takes it from its own object
        // and tests read lookAt before any step.
        rigged.AddComponent<LookAtConstraint>();
        return rigged.AddComponent<MirrorLookAtConstraint>();
    }

    private static void Station(int enemies, int assists)
    {
        var manager = new SceneObject("Stations").AddComponent<StationMgr>();
        var station = new SceneObject("Arrangement").AddComponent<Station>();
        manager.stationList!.Add(station);
        for (var i = 0; i < enemies; i++)
        {
            // Index 4 is the enemy centre, so only that place gets the position the expected
            // offsets are computed from.
            station.enemeyStationList.Add(Place(i == 4 ? new Vector3(2, 0, 6) : new Vector3(i, 0, 9)));
        }

        for (var i = 0; i < assists; i++)
        {
            station.assistStationList.Add(Place(new Vector3(i, 0, -9)));
        }
    }

    private static SceneTransform Place(Vector3 at)
    {
        var place = new SceneObject("place");
        place.Transform.Position = at;
        return place.Transform;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
