/*
 * Checks where the skill camera clip puts its camera and which way it faces. The constructor gives
 * the skill its two cameras and a station with five places on each side; the clip adds its offsets
 * to the centre place of one side. When the friendly side acts, it uses the enemy centre, mirrors
 * the points in depth and logs them; otherwise it uses the friendly centre as it is. The last test
 * checks the plane geometry behind the mirroring by itself.
 */
using System.Numerics;
using Engine.Core;

namespace Client.Tests.Battle;

public sealed class SkillCameraClipTests : IDisposable
{
    private readonly ClipStage stage = new();
    private readonly SceneObject near;
    private readonly SceneObject far;
    private readonly Station station;

    public SkillCameraClipTests()
    {
        // The clip finds its cameras by these names below the skill object. Look does not set
        // cameratype, and its default moves cam1.
        near = ClipStage.Child(stage.Skill, "cam");
        far = ClipStage.Child(stage.Skill, "cam1");
        var manager = new SceneObject("Stations").AddComponent<StationMgr>();
        station = new SceneObject("Arrangement").AddComponent<Station>();
        manager.stationList!.Add(station);
        Side(station.enemeyStationList, new Vector3(2, 0, 6), 5);
        Side(station.friendStationList, new Vector3(0, 0, -6), 5);
    }

    public void Dispose()
    {
        // The flag is static, so a test that sets it would otherwise change the side used in the
        // tests after it.
        FightViewState.FriendDoingSkill = false;
        stage.Dispose();
    }

    [Fact]
    public void WhileTheFriendlySideActsThePlacementIsMirroredInDepthAboutTheEnemyCentre()
    {
        FightViewState.FriendDoingSkill = true;
        stage.Play((Look(), 0, 1));

        // The stand point is the enemy centre (2, 0, 6) plus (0, 3, -5), which is (2, 3, 1).
        // Mirrored about z = 6 its depth becomes 2 * 6 - 1 = 11. The look point (2, 1, 6) lies on
        // the mirror line and stays, so the camera faces it from the other side.
        AssertNear(new Vector3(2, 3, 11), far.Transform.Position);
        AssertNear(Vector3.Normalize(new Vector3(2, 1, 6) - new Vector3(2, 3, 11)), far.Transform.Forward);
        Assert.Equal(new[] { "原stand(2.00, 3.00, 1.00),look(2.00, 1.00, 6.00)", "镜像stand(2.00, 3.00, 11.00),look(2.00, 1.00, 6.00)" }, stage.Infos);
    }

    [Fact]
    public void ALoopedSkillLogsThePointsOfEachStartWhenTheSideHasMovedBetween()
    {
        FightViewState.FriendDoingSkill = true;
        stage.Player.WrapMode = Engine.Timelines.TimelineWrap.Loop;
        stage.Play((Look(), 0, 0.5));
        stage.Run(0.3);
        // The centre moves during the first 0.5 s pass. The second pass starts at 0.5 s and has to
        // read it afresh: stand depth 8 - 5 = 3, mirrored to 16 - 3 = 13.
        station.enemeyStationList[Station.CentreIndex].Position = new Vector3(2, 0, 8);
        stage.Run(0.5);

        Assert.Equal(
            new[]
            {
                "原stand(2.00, 3.00, 1.00),look(2.00, 1.00, 6.00)", "镜像stand(2.00, 3.00, 11.00),look(2.00, 1.00, 6.00)",
                "原stand(2.00, 3.00, 3.00),look(2.00, 1.00, 8.00)", "镜像stand(2.00, 3.00, 13.00),look(2.00, 1.00, 8.00)",
            },
            stage.Infos);
    }

    [Fact]
    public void WhileTheEnemyActsTheFriendlyCentreIsUsedUnmirroredAndNothingIsLogged()
    {
        stage.Play((Look(), 0, 1));
        // The friendly centre (0, 0, -6) plus (0, 3, -5).
        AssertNear(new Vector3(0, 3, -11), far.Transform.Position);
        Assert.Empty(stage.Infos);
    }

    [Fact]
    public void ASideWithoutACentreMovesTheCameraFromWhereItStands()
    {
        // Without the fifth place there is no entry at CentreIndex. The offset is then added to
        // the camera's own position: (1, 1, 1) plus (0, 3, -5) gives (1, 4, -4).
        station.friendStationList.RemoveAt(4);
        near.Transform.Position = new Vector3(1, 1, 1);
        stage.Play((new QsSkillCameraLookAsset { cameratype = cameraType.cam, standOffset = new Vector3(0, 3, -5) }, 0, 1));
        AssertNear(new Vector3(1, 4, -4), near.Transform.Position);
        AssertNear(Vector3.Zero, far.Transform.Position);
    }

    [Fact]
    public void WithoutAStationOrACameraNothingMoves()
    {
        EngineObject.Destroy(StationMgr.Singleton!.Owner);
        stage.Play((Look(), 0, 1));
        AssertNear(Vector3.Zero, far.Transform.Position);

        var lone = new SceneObject("Lone").AddComponent<Engine.Timelines.TimelinePlayer>();
        // The lone object has no camera children, so the behaviour is created with no camera
        // instead of failing.
        Assert.Null(((QsSkillCameraLookBehaviour)Look().CreatePlayable(stage.Player.Graph!, lone.Owner).Behaviour).cameraGo);
    }

    [Fact]
    public void MirrorPointAndCalcPedalOnASlantedLine()
    {
        // The line through (0, 0) and (1, 1) swaps x and y, and the foot of the perpendicular is
        // the midpoint between point and image. The next two lines are parallel to an axis, where
        // a formula built on slopes would divide by zero.
        Assert.Equal(new Vector2(4, 3), QsSkillCameraLookBehaviour.MirrorPoint(new Vector2(0, 0), new Vector2(1, 1), new Vector2(3, 4)));
        Assert.Equal(new Vector2(3.5f, 3.5f), QsSkillCameraLookBehaviour.CalcPedal(new Vector2(0, 0), new Vector2(1, 1), new Vector2(3, 4)));
        Assert.Equal(new Vector2(-1, 4), QsSkillCameraLookBehaviour.MirrorPoint(new Vector2(1, 0), new Vector2(1, 5), new Vector2(3, 4)));
        Assert.Equal(new Vector2(3, 2), QsSkillCameraLookBehaviour.CalcPedal(new Vector2(0, 2), new Vector2(5, 2), new Vector2(3, 4)));
    }

    private static QsSkillCameraLookAsset Look() => new() { standOffset = new Vector3(0, 3, -5), lookOffset = new Vector3(0, 1, 0) };

    private static void Side(List<SceneTransform> side, Vector3 centre, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var marker = new SceneObject("place" + i).Transform;
            // The other places stand well away from the centre, so reading the wrong index would
            // show in the expected positions.
            marker.Position = i == Station.CentreIndex ? centre : new Vector3(i, 0, 0);
            side.Add(marker);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
