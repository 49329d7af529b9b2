/*
 * Checks the timeline clips that switch scene nodes off and on: the battle camera node, an object
 * found by binding or path, the level light and the UI root. Each test builds a small named
 * hierarchy, hands ClipStage tuples of clip asset, start and duration in seconds, and reads the
 * switch state. Play applies clips that start at 0 at once; Run then advances time past a clip's
 * end, where the restoring happens. The names and nesting of the objects matter, because the clips
 * find their targets by them.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Timelines;
using Engine.UI;

namespace Client.Tests.Battle;

public sealed class NodeToggleClipTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// stage and no objects carry over.
    /// </summary>
    private readonly ClipStage stage = new();

    public void Dispose() => stage.Dispose();

    [Fact]
    public void CameraNodeToggleSwitchesTheNodeAndRestoresIt()
    {
        var rig = new SceneObject("CameraRig");
        var camera = ClipStage.Child(ClipStage.Child(rig, "arm"), "Main");
        camera.Tag = "MainCamera";
        // The node hangs in another branch than the camera (fx beside arm), so the clip has to
        // search the rig both share and not only the camera's own parents.
        var node = ClipStage.Child(ClipStage.Child(rig, "fx"), "battle_cam_ani");

        stage.Play((new QsActiveCameraNodePlayableAsset(), 0, 0.5));
        Assert.False(node.ActiveSelf);

        stage.Run(0.6);
        Assert.True(node.ActiveSelf);
    }

    [Fact]
    public void CameraNodeToggleWithoutACameraLogsAndSwitchesNothing()
    {
        stage.Play((new QsActiveCameraNodePlayableAsset(), 0, 0.5));
        Assert.Equal(new[] { "没有找到相机" }, stage.Errors);
    }

    [Fact]
    public void WithoutAMainCameraTheCameraNodeToggleWorksAgainstTheCameraNowRendering()
    {
        var rig = new SceneObject("CameraRig");
        var camera = ClipStage.Child(ClipStage.Child(rig, "arm"), "Cam").AddComponent<Camera>();
        var node = ClipStage.Child(rig, "battle_cam_ani");
        // A camera counts as rendering only during this callback, so the clip is started from
        // inside it. The Stopped check keeps a later callback from starting the timeline again,
        // and the 5 s duration keeps the clip running after the step, so the node is still off
        // when it is checked.
        RenderSystem.For(stage.World.World).BeginCameraRendering += (_, rendering) =>
        {
            if (rendering == camera && stage.Player.State == TimelinePlayState.Stopped)
            {
                stage.Play((new QsActiveCameraNodePlayableAsset(), 0, 5));
            }
        };

        stage.World.World.Step();

        Assert.Equal(Array.Empty<string>(), stage.Errors);
        Assert.False(node.ActiveSelf);
    }

    /// <summary>
    /// Two nodes are called twin: one below a, one directly below root. Depth first finishes a's
    /// subtree before root's next child, so root/a/twin wins where a breadth-first search would
    /// give root/twin. LEAF finds nothing because the comparison is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("leaf", "root/a/b/leaf")]
    [InlineData("twin", "root/a/twin")]
    [InlineData("root", null)]
    [InlineData("LEAF", null)]
    public void FindChildSearchesDepthFirstBelowAndNeverTheTopItself(string wanted, string? foundPath)
    {
        var root = new SceneObject("root");
        var a = ClipStage.Child(root, "a");
        ClipStage.Child(ClipStage.Child(a, "b"), "leaf");
        ClipStage.Child(a, "twin");
        ClipStage.Child(root, "twin");

        var found = QsActiveCameraNodePlayableBeheviour.findChild(root.Transform, wanted);

        Assert.Equal(foundPath, found == null ? null : ClipRules.HierarchyPath(found));
    }

    [Fact]
    public void ObjectToggleThroughABindingRewritesTheStoredPathAndKeepsTheSwitchWithoutReset()
    {
        var target = ClipStage.Child(new SceneObject("actors"), "door");
        // The reference's name is the key given to SetBinding. The clip starts without a path, so
        // the actors/door read back at the end can only come from the bound object.
        var clip = new QsActiveGoPlayableAsset { value = false, node = new SceneReference("door") };
        stage.Player.SetBinding("door", target.Transform);

        stage.Play((clip, 0, 0.2));
        stage.Run(0.3);

        Assert.Equal("actors/door", clip.path);
        Assert.False(target.ActiveSelf);
    }

    [Fact]
    public void ObjectToggleFallsBackToItsPathButCannotFindAnInactiveObject()
    {
        var shown = ClipStage.Child(new SceneObject("actors"), "lamp");
        var hidden = ClipStage.Child(new SceneObject("props"), "crate");
        hidden.SetActive(false);

        // Only the lamp is reachable: it goes off and resetOnEnd brings it back. The crate's clip
        // wants it on, but the path lookup skips inactive objects, so it stays off. The empty path
        // has no target and must pass without disturbing the others.
        stage.Play(
            (new QsActiveGoPlayableAsset { path = "actors/lamp", value = false, resetOnEnd = true }, 0, 0.2),
            (new QsActiveGoPlayableAsset { path = "props/crate", value = true }, 0, 0.2),
            (new QsActiveGoPlayableAsset { path = "" }, 0, 0.2));
        Assert.False(shown.ActiveSelf);

        stage.Run(0.3);
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
    }

    /// <summary>
    /// Three roots hold the same 02/actor_light branch. The first is inactive and the second
    /// differs only in its root's name, so the clip has to pass over both and switch the light
    /// below lvl_battle.
    /// </summary>
    [Fact]
    public void LightNodeToggleSwitchesTheFirstLevelLightThatDiffers()
    {
        var inactiveLevel = new SceneObject("lvl_old");
        var oldLight = LevelLight(inactiveLevel);
        inactiveLevel.SetActive(false);
        var other = new SceneObject("scenery");
        var otherLight = LevelLight(other);
        var level = new SceneObject("lvl_battle");
        var light = LevelLight(level);

        stage.Play((new QsActiveLightNodePlayableAsset(), 0, 0.2));
        Assert.False(light.ActiveSelf);
        Assert.True(oldLight.ActiveSelf);
        Assert.True(otherLight.ActiveSelf);

        stage.Run(0.3);
        Assert.True(light.ActiveSelf);
    }

    [Fact]
    public void ALightAlreadyInTheWantedStateStaysButTheEndRestoresTheStateRecordedLast()
    {
        var light = LevelLight(new SceneObject("lvl_battle"));
        stage.Player.WrapMode = TimelineWrap.Loop;
        // The second clip has no target; it only stretches the loop to 0.5 s, leaving 0.3 s in
        // each pass in which the light clip is over.
        stage.Play((new QsActiveLightNodePlayableAsset { value = false }, 0, 0.2), (new QsActiveGoPlayableAsset(), 0.2, 0.3));
        var behaviour = (QsActiveLightNodePlayableBeheviour)stage.Player.Graph!.Playables[0].Behaviour;
        Assert.False(light.ActiveSelf);
        stage.Run(0.3);
        Assert.True(light.ActiveSelf);

        // Off by hand before the next pass: nothing to switch, yet the kept light takes the state recorded then.
        light.SetActive(false);
        // Time is now 0.6 s, or 0.1 s into the second pass, so the light clip has started again
        // and recorded "off". The light is then switched on by hand, and the clip's end at 0.2 s
        // puts it back to off.
        stage.Run(0.3);
        Assert.Same(light, behaviour.lightObj);
        light.SetActive(true);
        stage.Run(0.2);
        Assert.False(light.ActiveSelf);
    }

    [Fact]
    public void OverlappingUiTogglesShowTheUiAtTheFirstEnd()
    {
        // The clips cover 0 to 0.2 s and 0.1 to 0.5 s. At 0.3 s the second still runs, yet the
        // first one's end has already shown the UI: the overlap is not counted.
        stage.Play((new QsToggleUIPlayableAsset(), 0, 0.2), (new QsToggleUIPlayableAsset(), 0.1, 0.4));
        Assert.False(UIRoot.Instance.Visible);
        stage.Run(0.3);
        Assert.True(UIRoot.Instance.Visible);
    }

    private static SceneObject LevelLight(SceneObject level) => ClipStage.Child(ClipStage.Child(level, "02"), "actor_light");
}
