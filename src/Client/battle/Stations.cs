using Engine.Bundles;
using Engine.Core;

/// <summary>
/// One arrangement of a battlefield: the place markers of the assist, friendly and enemy places. The entry at
/// <see cref="CentreIndex"/> of the friendly and of the enemy list is that side's centre.
/// </summary>
[StoredComponent(nameof(Station))]
public sealed class Station : SceneComponent
{
    /// <summary>Index of a side's centre marker; a side with no more entries than this has no centre.</summary>
    public const int CentreIndex = 4;

    public List<SceneTransform> assistStationList = new();
    public List<SceneTransform> friendStationList = new();
    public List<SceneTransform> enemeyStationList = new();

    /// <summary>The friendly side's centre marker, or none.</summary>
    public SceneTransform? FriendCentre => CentreOf(friendStationList);

    /// <summary>The enemy side's centre marker, or none.</summary>
    public SceneTransform? EnemyCentre => CentreOf(enemeyStationList);

    /// <summary>The marker at <see cref="CentreIndex"/> of a side; none when the side is too short or the marker is gone.</summary>
    public static SceneTransform? CentreOf(List<SceneTransform>? side) =>
        side != null && side.Count > CentreIndex ? side[CentreIndex].Live() : null;
}

/// <summary>The arrangements of a battle scene and which one is current; the last one enabled is the singleton.</summary>
[StoredComponent(nameof(StationMgr))]
public sealed class StationMgr : SceneComponent
{
    private static StationMgr? registered;

    public List<Station>? stationList = new();
    public int stationIdx;

    /// <summary>The manager enabled last; none once that manager is destroyed.</summary>
    public static StationMgr? Singleton => registered.Alive() ? registered : null;

    /// <summary>The station at <see cref="stationIdx"/>, or none when the index lies outside the list.</summary>
    public Station? StationNow =>
        stationList != null && stationIdx >= 0 && stationIdx < stationList.Count ? stationList[stationIdx] : null;

    protected override void OnEnabled() => registered = this;
}

/// <summary>Points of a unit model where things are attached; read by the game-logic module.</summary>
[StoredComponent(nameof(HangPointBeheviour))]
public sealed class HangPointBeheviour : SceneComponent
{
    public SceneTransform? hpPos;
    public SceneTransform? hitPos;
    public SceneTransform? other;
}

/// <summary>Battle flags that the game-logic module sets; each world has its own.</summary>
public class FightViewState
{
    private static readonly PerWorld<bool> FightingSlot = new();
    private static readonly PerWorld<bool> FriendDoingSkillSlot = new();

    public static bool IsFighting
    {
        get => FightingSlot.Value;
        set => FightingSlot.Value = value;
    }

    /// <summary>True while the friendly side performs a skill; the skill camera mirrors its placement then.</summary>
    public static bool FriendDoingSkill
    {
        get => FriendDoingSkillSlot.Value;
        set => FriendDoingSkillSlot.Value = value;
    }
}

/// <summary>Kept for the content that names it; it has nothing of its own.</summary>
public class FightTest
{
}
