using System.Numerics;
using Engine.Core;
using Engine.Timelines;
using Engine.UI;
using Orvane;

/// <summary>
/// The sample battle: the stored objects of "battle_scene" taken through the resource cache, two rigged actors of
/// each side from "battle_actors" on the current station's places, and the sample skill played by the scene's timeline owner with its own
/// camera, the look of its high points (<see cref="BattleLook"/>) and its sounds. While no skill plays, dragging
/// the mouse pans the battle camera inside its bounds. Everything taken is given back when the component goes.
/// </summary>
public sealed class BattleScreen : SceneComponent
{
    public const string SceneResource = "battle_scene";
    public const string ActorResource = "battle_actors";
    public const string SkillResource = "skill_sample";
    public const string StartedLine = "BattleScreen started";
    public const string SkillEndedLine = "BattleScreen skill ended";

    /// <summary>The stored objects of the scene that stand as root objects of their own (the clips find them by name).</summary>
    public static readonly string[] SceneObjects = ["lvl_x", "Stations", "CameraRig", "Skill", "battle_fx"];

    /// <summary>The actors, by name: the model they are made from and their place on their side.</summary>
    public static readonly (string Name, string Model, bool Friend, int Place)[] Actors =
    [
        ("friend_01", "actor_friend", true, 0),
        ("friend_02", "actor_friend", true, 1),
        ("enemy_01", "actor_enemy", false, 0),
        ("enemy_02", "actor_enemy", false, 2),
    ];

    private readonly List<(SceneObject Object, string Resource)> taken = new();
    private TimelineAsset? skill;
    private TimelinePlayer? player;
    private LerpCamera? battleCamera;
    private SceneTransform? mainCamera;
    private SceneTransform? skillCamera;
    private (Vector3 Position, Quaternion Rotation) battleCameraPose;
    private BattleLook? look;
    private Panel? buttons;
    private Vector2? dragFrom;
    private bool skillPlaying;

    /// <summary>Raised when the player leaves the battle with its "Back" button.</summary>
    public event Action? Left;

    public TimelinePlayer? Player => player;

    public bool SkillPlaying => skillPlaying;

    protected override void OnCreated()
    {
        foreach (var name in SceneObjects)
        {
            Take(QsResManager.Singleton.LoadObjSync<SceneObject>(SceneResource, name), SceneResource, name);
        }

        var station = StationMgr.Singleton?.StationNow;
        foreach (var (name, model, friend, place) in Actors)
        {
            var actor = Take(QsResManager.Singleton.LoadObjSync<SceneObject>(ActorResource, model), ActorResource, model);
            if (actor != null)
            {
                actor.Name = name;
                Place(actor, station, friend, place);
            }
        }

        battleCamera = World.FindComponent<LerpCamera>();
        if (battleCamera != null && World.Find("Stations/grids") is { } grids)
        {
            // The grid markers stand with the stations; the camera files them by number.
            battleCamera.GridsRoot = grids.Transform;
            battleCamera.Init();
        }

        mainCamera = World.Find("CameraRig/cam_target/MainCam")?.Transform;
        var skillOwner = World.Find("Skill");
        player = skillOwner?.GetComponent<TimelinePlayer>();
        skillCamera = skillOwner?.Transform.Find("cam1");
        look = World.Find("battle_fx") is { } fx ? new BattleLook(fx) : null;
        skill = QsResManager.Singleton.LoadObjSync<TimelineAsset>(SkillResource);
        if (player == null || skill == null)
        {
            QsDebuger.Err("the battle did not load: " + SceneResource + ", " + SkillResource);
        }

        ShowButtons();
        FightViewState.IsFighting = true;
        QsDebuger.Log(StartedLine);
        PlaySkill();
    }

    /// <summary>Plays the sample skill from its start: the first friendly actor on the first enemy.</summary>
    public void PlaySkill()
    {
        if (player == null || skill == null || skillPlaying)
        {
            return;
        }

        var caster = World.Find("friend_01");
        var target = World.Find("enemy_01");
        player.SetBinding("caster", caster?.Transform);
        player.SetBinding("target_hit", target?.GetComponent<HangPointBeheviour>()?.hitPos);

        // The effects the skill switches on wait switched off, where a search by path does not find them.
        player.SetBinding("caster_slash", caster?.Transform.Find("slash"));
        player.SetBinding("target_fire", target?.Transform.Find("fire"));
        FightViewState.FriendDoingSkill = true;
        ShowSkillCamera(true);
        player.Asset = skill;
        player.Play();
        skillPlaying = true;
    }

    protected override void OnFrame()
    {
        if (skillPlaying && player!.State == TimelinePlayState.Stopped)
        {
            skillPlaying = false;
            FightViewState.FriendDoingSkill = false;
            ShowSkillCamera(false);
            QsDebuger.Log(SkillEndedLine);
        }

        look?.Show(skillPlaying ? player!.Time : null);
        Drag();
    }

    protected override void OnDestroyed()
    {
        if (player != null && player.State != TimelinePlayState.Stopped)
        {
            player.Stop();
        }

        look?.Show(null);
        buttons?.Dispose();
        foreach (var (obj, resource) in taken)
        {
            Destroy(obj);
            QsResManager.Singleton.ReturnObj(resource);
        }

        taken.Clear();
        if (skill != null)
        {
            QsResManager.Singleton.ReturnObj(SkillResource);
        }

        FightViewState.IsFighting = false;
        FightViewState.FriendDoingSkill = false;
    }

    private SceneObject? Take(SceneObject? obj, string resource, string name)
    {
        if (obj == null)
        {
            QsDebuger.Err("the battle scene lacks " + name);
            return null;
        }

        taken.Add((obj, resource));
        return obj;
    }

    /// <summary>Puts an actor on its place of the station, facing the other side's centre.</summary>
    private static void Place(SceneObject actor, Station? station, bool friend, int place)
    {
        var places = friend ? station?.friendStationList : station?.enemeyStationList;
        if (places == null || place >= places.Count || places[place] is not { } spot || !spot.Owner.Alive())
        {
            QsDebuger.Wrn("no place for", actor.Name);
            return;
        }

        actor.Transform.Position = spot.Position;
        var facing = (friend ? station!.EnemyCentre : station!.FriendCentre)?.Position ?? spot.Position + Vector3.UnitZ;
        var ahead = facing - spot.Position;
        actor.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(ahead.X, ahead.Z));
    }

    /// <summary>
    /// The skill films from its own camera node, which its camera clip places: the game camera takes that node's
    /// pose while the skill plays and goes back to its place on the battle camera's rig afterwards.
    /// </summary>
    private void ShowSkillCamera(bool skillCameraOn)
    {
        if (mainCamera == null || !mainCamera.Owner.Alive())
        {
            return;
        }

        if (skillCameraOn)
        {
            battleCameraPose = (mainCamera.LocalPosition, mainCamera.LocalRotation);
        }
        else
        {
            (mainCamera.LocalPosition, mainCamera.LocalRotation) = battleCameraPose;
        }
    }

    protected override void OnLateFrame()
    {
        // After the clips of the frame have placed the skill's camera node.
        if (skillPlaying && mainCamera != null && mainCamera.Owner.Alive() && skillCamera != null && skillCamera.Owner.Alive())
        {
            mainCamera.Position = skillCamera.Position;
            mainCamera.Rotation = skillCamera.Rotation;
        }
    }

    /// <summary>Pans the battle camera by the mouse's movement while its button is held, except over a button.</summary>
    private void Drag()
    {
        var input = World.Input;
        if (skillPlaying || battleCamera == null || !input.GetMouseButton(0))
        {
            dragFrom = null;
            return;
        }

        var at = input.MousePosition;
        if (dragFrom == null)
        {
            // Input counts from the bottom left, the UI from the top left.
            var onUi = UIRoot.Instance.HitTestScreen(new Vector2(at.X, World.Environment.ScreenHeight - at.Y)) is { } hit && hit != UIRoot.Instance;
            dragFrom = onUi ? null : at;
            return;
        }

        // The ground follows the pointer: across, the target moves against the drag; up the screen (input y grows
        // upwards), the target moves back, which carries the tilted view's ground up with the pointer.
        var moved = at - dragFrom.Value;
        battleCamera.SetPositionOffSize(new Vector2(-moved.X, moved.Y));
        dragFrom = at;
    }

    private void ShowButtons()
    {
        buttons = new Panel { Name = "BattleButtons" };
        buttons.SetSize(UIRoot.Instance.Size.X, 80);
        buttons.SetPosition(0, 20);
        var back = GameScreen.MakeButton("Back", 20);
        back.Clicked += () => Left?.Invoke();
        var again = GameScreen.MakeButton("Skill", 200);
        again.Clicked += PlaySkill;
        buttons.Add(back);
        buttons.Add(again);
        UIRoot.Instance.Add(buttons);
    }
}
