using System.Numerics;
using Engine.Bundles;
using Engine.Core;

/// <summary>
/// An authoring aid on a camera: where the camera stands and where its view ray meets the ground, both relative
/// to the enemy centre of the current battle station, in the form the skill camera clip takes as its stand and
/// look offsets. Nothing runs while the game plays; an authoring tool calls <see cref="Measure"/> as it draws.
/// </summary>
[StoredComponent(nameof(AssistCamera))]
public sealed class AssistCamera : SceneComponent
{
    /// <summary>A station needs this many assist places before it is measured against.</summary>
    private const int AssistPlacesNeeded = 3;

    /// <summary>偏移量: ground point looked at, minus the enemy centre.</summary>
    public Vector3 LookAtOffset;

    /// <summary>位置偏移量: camera position, minus the enemy centre.</summary>
    public Vector3 StandOffset;

    /// <summary>射线交点: where the camera's view ray meets the ground.</summary>
    public Vector3 point;

    /// <summary>
    /// Measures the offsets against the first battle-station manager of the scene (not the registered one, which
    /// an authoring tool has not enabled). Does nothing without a current station, an enemy centre or three assist
    /// places. A camera looking parallel to the ground gives a point that is not finite.
    /// </summary>
    public void Measure()
    {
        var station = World.FindComponent<StationMgr>()?.StationNow;
        var centre = station?.EnemyCentre;
        if (centre == null || station!.assistStationList.Count < AssistPlacesNeeded)
        {
            return;
        }

        var at = Transform.Position;
        var looking = Transform.Forward;
        point = at + (-at.Y / looking.Y * looking);
        LookAtOffset = point - centre.Position;
        StandOffset = at - centre.Position;
    }
}
