/*
 * Covers the data components behind a battle: the defaults and stored fields of SkillViewConfig,
 * the StationMgr singleton and its current station, and the centre markers of a Station.
 * Components are added to fresh scene objects and read back directly, with no frames stepped. One
 * test instead goes through a bundle written in memory, to show that loading restores stored
 * fields. The stage supplies the world and is disposed after each test.
 */
using System.Reflection;
using Engine.Bundles;
using Engine.Core;
using Engine.Logging;
using Skill_Editor;

namespace Client.Tests.Battle;

public sealed class BattleDataTests : IDisposable
{
    private readonly ClipStage stage = new();

    public void Dispose() => stage.Dispose();

    [Fact]
    public void ANewSkillViewConfigHasTheTenDefaultActionsAndTwoHitsOfItsOwn()
    {
        var first = new SceneObject("a").AddComponent<SkillViewConfig>();
        var second = new SceneObject("b").AddComponent<SkillViewConfig>();

        // Each row is refFlow, action, intList and strList. Order counts, and an empty list
        // differs from one holding a single empty string.
        Assert.Equal(
            new (short, short, int[], string[])[]
            {
                (0, 1, [], [""]), (0, 11, [0], []), (0, 2, [1], [""]), (1, 11, [1], []), (1, 1, [], [""]),
                (1, 2, [], [""]), (1, 0, [], [""]), (2, 1, [], [""]), (2, 11, [0], []), (2, 2, [1], [""]),
            },
            first.actionFlow.Select(static f => (f.refFlow, f.action, f.intList.ToArray(), f.strList.ToArray())));
        Assert.Equal(new ushort[] { 500, 600 }, first.hurtList.Select(static h => h.delay));
        // The coalesced value is null only when both the effect and the sound are null.
        Assert.All(first.hurtList, static h => Assert.Null(h.hitVFX ?? h.hitSnd));
        Assert.Equal((short)StandPos.FaceToFace, first.standPos);
        Assert.NotSame(first.actionFlow, second.actionFlow);
        // The inner lists are compared too, since separate outer lists could still share their
        // entries, and an edit to one skill would then show in another.
        Assert.NotSame(first.actionFlow[0].strList, second.actionFlow[0].strList);
        Assert.Equal(20, (int)StandPos.ShikigamiStandby);
    }

    [Fact]
    public void AStoredSkillViewConfigGetsItsPrivateAutoSortBackWithItsPublicFields()
    {
        var node = new StoredNode("skill_view");
        node.Components.Add(new StoredComponent(nameof(SkillViewConfig), new Dictionary<string, StoredValue>
        {
            ["autoSort"] = StoredValue.Of(true),
            ["skillType"] = StoredValue.Of((int)SkillViewType.Skill_3),
        }));
        var writer = new BundleWriter("skill_view");
        writer.AddStoredObject("skill_view", node);
        var warnings = new List<string>();
        // The log event is static, so the handler is removed in the finally block; otherwise it
        // would go on collecting lines from later tests. Warnings are gathered to show that both
        // stored fields were accepted quietly.
        EngineLog.MessageLogged += Note;
        try
        {
            var config = Bundle.LoadFromMemory(writer.ToBytes())!.LoadAsset<StoredObject>("skill_view")!.Instantiate().GetComponent<SkillViewConfig>()!;

            var autoSort = typeof(SkillViewConfig).GetField("autoSort", BindingFlags.NonPublic | BindingFlags.Instance)!;
            Assert.Equal((true, (short)SkillViewType.Skill_3), ((bool)autoSort.GetValue(config)!, config.skillType));
            Assert.Empty(warnings);
        }
        finally
        {
            EngineLog.MessageLogged -= Note;
            Bundle.UnloadAll(unloadLoadedAssets: true);
        }

        void Note(string text, string stack, LogKind kind)
        {
            if (kind == LogKind.Warning)
            {
                warnings.Add(text);
            }
        }
    }

    /// <summary>
    /// Disabling the current manager does not clear the singleton, but destroying it does. The
    /// singleton then becomes null and does not fall back to the first manager, although that one
    /// is still there.
    /// </summary>
    [Fact]
    public void TheManagerEnabledLastIsTheSingletonUntilItIsDestroyed()
    {
        var first = new SceneObject("first").AddComponent<StationMgr>();
        var second = new SceneObject("second").AddComponent<StationMgr>();
        Assert.Same(second, StationMgr.Singleton);

        second.Enabled = false;
        Assert.Same(second, StationMgr.Singleton);

        EngineObject.Destroy(second.Owner);
        Assert.Null(StationMgr.Singleton);
        Assert.NotNull(first);
    }

    /// <summary>
    /// With one station in the list only index 0 is valid; 1 and -1 give null and do not throw, and
    /// so does a missing list.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(-1, false)]
    public void StationNowIsNoneOutsideTheList(int index, bool found)
    {
        var manager = new SceneObject("m").AddComponent<StationMgr>();
        manager.stationList!.Add(new SceneObject("s").AddComponent<Station>());
        manager.stationIdx = index;
        Assert.Equal(found, manager.StationNow != null);
        manager.stationList = null;
        Assert.Null(manager.StationNow);
    }

    /// <summary>
    /// The centre is the marker at index 4, not the last one: nine places still give "enemy4". A
    /// destroyed marker stays in the list but counts as no centre. Only the enemy's marker is
    /// destroyed, so the friend side keeps its own.
    /// </summary>
    [Theory]
    [InlineData(4, false, false)]
    [InlineData(5, false, true)]
    [InlineData(9, false, true)]
    [InlineData(5, true, false)]
    public void ASideHasACentreOnlyWithAFifthLiveMarker(int places, bool fifthDestroyed, bool hasCentre)
    {
        var station = new SceneObject("s").AddComponent<Station>();
        for (var i = 0; i < places; i++)
        {
            station.enemeyStationList.Add(new SceneObject("enemy" + i).Transform);
            station.friendStationList.Add(new SceneObject("friend" + i).Transform);
        }

        if (fifthDestroyed)
        {
            EngineObject.Destroy(station.enemeyStationList[4].Owner);
        }

        Assert.Equal(hasCentre ? "enemy4" : null, station.EnemyCentre?.Owner.Name);
        Assert.Equal(places > 4 ? "friend4" : null, station.FriendCentre?.Owner.Name);
    }
}
