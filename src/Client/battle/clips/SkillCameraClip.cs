using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Timelines;

/// <summary>Places one of the skill timeline's own cameras relative to a side's centre of the current station.</summary>
public sealed class QsSkillCameraLookAsset : ClipAsset
{
    public bool lookDefender = true;
    public Vector3 lookOffset;
    public Vector3 standOffset;
    public cameraType cameratype = cameraType.cam1;

    public override ClipPlayable CreatePlayable(TimelineGraph graph, SceneObject owner)
    {
        var index = (int)cameratype;
        var camera = index >= 0 && index < owner.Transform.ChildCount ? owner.Transform.GetChild(index).Owner : null;
        return graph.CreatePlayable(new QsSkillCameraLookBehaviour
        {
            lookDefender = lookDefender,
            lookOffset = lookOffset,
            standOffset = standOffset,
            cameraGo = camera,
        });
    }
}

/// <summary>
/// At clip start: reference point B is the centre of the side looked at (or the camera's own position when that
/// side has no centre), the camera stands at B + <see cref="standOffset"/> and looks at B + <see cref="lookOffset"/>;
/// while the friendly side acts both points are mirrored in depth about B.
/// </summary>
public sealed class QsSkillCameraLookBehaviour : ClipBehaviour
{
    public bool lookDefender = true;
    public Vector3 lookOffset;
    public Vector3 standOffset;
    public SceneObject? cameraGo;

    // A skill played again from the same station logs the same points: the lines are made once for them.
    private readonly PointsLine standAndLook = new("原stand{0},look{1}");
    private readonly PointsLine mirroredStandAndLook = new("镜像stand{0},look{1}");

    public override void OnClipStart(ClipPlayable playable)
    {
        var station = StationMgr.Singleton?.StationNow;
        if (station == null || !cameraGo.Alive() || !ClipRules.AppRuns(playable))
        {
            return;
        }

        var camera = cameraGo!.Transform;
        var side = FightViewState.FriendDoingSkill == lookDefender ? station.enemeyStationList : station.friendStationList;
        var reference = Station.CentreOf(side)?.Position ?? camera.Position;
        var stand = reference + standOffset;
        var look = reference + lookOffset;
        if (FightViewState.FriendDoingSkill)
        {
            EngineLog.Info(standAndLook.For(stand, look));
            stand = MirroredInDepth(reference, stand);
            look = MirroredInDepth(reference, look);
            EngineLog.Info(mirroredStandAndLook.For(stand, look));
        }

        camera.Position = stand;
        camera.LookAt(look);
    }

    /// <summary>The reflection of <paramref name="P"/> across the line through <paramref name="P1"/> and <paramref name="P2"/>.</summary>
    public static Vector2 MirrorPoint(Vector2 P1, Vector2 P2, Vector2 P)
    {
        if (P1.X == P2.X)
        {
            return new Vector2((2 * P1.X) - P.X, P.Y);
        }

        if (P1.Y == P2.Y)
        {
            return new Vector2(P.X, (2 * P1.Y) - P.Y);
        }

        return (2 * Foot(P1, P2, P)) - P;
    }

    /// <summary>The foot of the perpendicular from <paramref name="P"/> to the line through the two points.</summary>
    public static Vector2 CalcPedal(Vector2 planeA, Vector2 planeB, Vector2 P)
    {
        if (planeA.X == planeB.X)
        {
            return new Vector2(planeA.X, P.Y);
        }

        if (planeA.Y == planeB.Y)
        {
            return new Vector2(P.X, planeA.Y);
        }

        return Foot(planeA, planeB, P);
    }

    private static Vector2 Foot(Vector2 P1, Vector2 P2, Vector2 P)
    {
        var dx = P1.X - P2.X;
        var dy = P2.Y - P1.Y;
        var k = (P1.Y * P2.X) - (P1.X * P2.Y);
        var n = (dy * dy) + (dx * dx);
        return new Vector2(
            ((dx * dx * P.X) - (dy * dx * P.Y) - (dy * k)) / n,
            ((dy * dy * P.Y) - (dy * dx * P.X) - (dx * k)) / n);
    }

    // The line runs along x through the reference point, so only the depth (z) changes; the height stays.
    private static Vector3 MirroredInDepth(Vector3 reference, Vector3 point)
    {
        var ground = MirrorPoint(new Vector2(reference.X, reference.Z), new Vector2(reference.X - 1, reference.Z), new Vector2(point.X, point.Z));
        return new Vector3(ground.X, point.Y, ground.Y);
    }

    /// <summary>A log line of two points, made again only when a point differs from the last line's.</summary>
    private sealed class PointsLine(string format)
    {
        private Vector3 first;
        private Vector3 second;
        private string? text;

        public string For(Vector3 a, Vector3 b)
        {
            if (text == null || a != first || b != second)
            {
                (first, second) = (a, b);
                text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, VectorText(a), VectorText(b));
            }

            return text;
        }

        private static string VectorText(Vector3 v) =>
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z);
    }
}
