/*
 * Checks the order and reach of component callbacks, along with object lifetime, look-ups, scene
 * loading and messages between threads. Recorder writes its callbacks into the static Calls list,
 * which the constructor empties before each test. Tests build objects in a TestWorld, drive it
 * with Step, SetActive, Destroy or LoadScene, and compare the list or the objects with what is
 * expected.
 */
using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Routines;

namespace Engine.Tests.Core;

public sealed class FrameOrderTests : IDisposable
{
    private readonly TestWorld test = new();
    /// <summary>
    /// Static so that all recorders write to one list and their relative order is kept. This works
    /// because xUnit runs the tests of one class one after another.
    /// </summary>
    private static readonly List<string> Calls = new();

    public FrameOrderTests() => Calls.Clear();

    public void Dispose() => test.Dispose();

    private sealed class Recorder : SceneComponent
    {
        /// <summary>
        /// Can be set only after AddComponent returns. On an active object created and enabled have
        /// run by then, and are recorded with an empty tag.
        /// </summary>
        public string Tag = "";

        protected override void OnCreated() => Calls.Add(Tag + ":created");
        protected override void OnEnabled() => Calls.Add(Tag + ":enabled");
        protected override void OnFirstFrame() => Calls.Add(Tag + ":first");
        protected override void OnFrame() => Calls.Add(Tag + ":frame");
        protected override void OnLateFrame() => Calls.Add(Tag + ":late");
        protected override void OnGui() => Calls.Add(Tag + ":gui");
        protected override void OnDisabled() => Calls.Add(Tag + ":disabled");
        protected override void OnDestroyed() => Calls.Add(Tag + ":destroyed");
    }

    [Fact]
    public void Callbacks_run_in_frame_order_and_every_frame_step_precedes_every_late_step()
    {
        var a = new SceneObject("a").AddComponent<Recorder>();
        a.Tag = "a";
        var b = new SceneObject("b").AddComponent<Recorder>();
        b.Tag = "b";
        // Drops the entries made while the recorders were added, leaving just those of the step.
        Calls.Clear();

        test.World.Step();

        // The first-frame call comes right before the same component's own frame call, not in a
        // pass of its own, while late and gui calls wait until both components have had their
        // frame.
        Assert.Equal(new[] { "a:first", "a:frame", "b:first", "b:frame", "a:late", "b:late", "a:gui", "b:gui" }, Calls);
    }

    [Fact]
    public void Inactive_object_creates_its_component_at_first_activation_and_destroy_disables_then_destroys()
    {
        var obj = new SceneObject("x");
        // Deactivated before the component is added, so that creation is put off and the tag is in
        // place when it happens.
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        r.Tag = "x";
        Assert.Empty(Calls);

        obj.SetActive(true);
        Assert.Equal(new[] { "x:created", "x:enabled" }, Calls);

        EngineObject.Destroy(obj);
        // Destroy takes effect at once: the callbacks have run and the object is dead without a
        // further step.
        Assert.Equal(new[] { "x:created", "x:enabled", "x:disabled", "x:destroyed" }, Calls);
        Assert.False(obj.Alive());
        Assert.False(r.Alive());
        Assert.Null(test.World.Find("x"));
    }

    [Fact]
    public void Destroyed_objects_read_as_none_everywhere()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var component = child.AddComponent<Recorder>();

        EngineObject.Destroy(parent);

        Assert.False(child.Alive());
        Assert.Null(test.World.Find("child"));
        // Even a search that includes inactive objects must pass over destroyed ones.
        Assert.Null(test.World.FindComponent<Recorder>(includeInactive: true));
        Assert.False(component.IsActiveAndEnabled);
        // Destroying an object that is already dead must not throw.
        EngineObject.Destroy(parent);
    }

    [Fact]
    public void Scene_load_keeps_only_objects_kept_across_loads()
    {
        var kept = new SceneObject("kept");
        // Called on the parent alone; the child added afterwards survives because its root is
        // kept.
        kept.KeepAcrossSceneLoads();
        var child = new SceneObject("keptChild");
        child.Transform.SetParent(kept.Transform);
        var dropped = new SceneObject("dropped");

        test.World.LoadScene("next");

        Assert.True(kept.Alive());
        Assert.True(child.Alive());
        Assert.False(dropped.Alive());
        Assert.Equal("next", test.World.ActiveScene.Name);
    }

    [Fact]
    public void Find_by_path_and_world_position_follow_the_parent_chain()
    {
        var root = new SceneObject("root");
        root.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        var mid = new SceneObject("mid");
        // With keepWorld false the local values stay as they are, so the world position is 10 + 1
        // = 11 along X.
        mid.Transform.SetParent(root.Transform, keepWorld: false);
        mid.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);

        Assert.Same(mid, test.World.Find("root/mid"));
        Assert.Equal(new System.Numerics.Vector3(11, 2, 3), mid.Transform.Position);
    }

    [Theory]
    [InlineData("mid/leaf", "leaf")]
    [InlineData("mid//leaf/", "leaf")]
    [InlineData("/mid", "mid")]
    [InlineData("", "root")]
    [InlineData("mid/lea", null)]
    [InlineData("mid/leaf/more", null)]
    [InlineData("MID", null)]
    public void A_transform_finds_a_descendant_by_its_path_of_exact_names_and_skips_empty_steps(string path, string? expected)
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        mid.Transform.SetParent(root.Transform, keepWorld: false);
        new SceneObject("leaf").Transform.SetParent(mid.Transform, keepWorld: false);

        // Names must match whole and in case, so "mid/lea" and "MID" find nothing, while the
        // doubled and trailing slashes in "mid//leaf/" are skipped.
        Assert.Equal(expected, root.Transform.Find(path)?.Owner.Name);
    }

    [Fact]
    public void The_first_component_below_an_object_is_found_depth_first_and_past_inactive_objects_only_when_asked()
    {
        var root = new SceneObject("root");
        var off = new SceneObject("off");
        off.Transform.SetParent(root.Transform, keepWorld: false);
        var hidden = off.AddComponent<Recorder>();
        off.SetActive(false);
        var deep = new SceneObject("deep");
        deep.Transform.SetParent(new SceneObject("mid").Transform, keepWorld: false);
        // Hangs "mid", the parent of "deep", below the root. The root's children are now off, mid
        // and later, in that order.
        deep.Parent!.Transform.SetParent(root.Transform, keepWorld: false);
        var deepOne = deep.AddComponent<Recorder>();
        var later = new SceneObject("later");
        later.Transform.SetParent(root.Transform, keepWorld: false);
        later.AddComponent<Recorder>();

        // The inactive "off" is passed over, and "deep" wins over "later" though it lies one level
        // lower, because mid is searched to its end first.
        Assert.Same(deepOne, root.GetComponentInChildren<Recorder>());
        Assert.Same(hidden, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Same(root.GetComponentsInChildren<Recorder>()[0], root.GetComponentInChildren<Recorder>());
        var own = root.AddComponent<Recorder>();
        // The object's own components come before those of its children.
        Assert.Same(own, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Null(off.GetComponentInChildren<Thrower>(includeInactive: true));
    }

    [Fact]
    public void A_scene_walks_its_live_root_objects_in_creation_order()
    {
        var first = new SceneObject("first");
        new SceneObject("child").Transform.SetParent(first.Transform, keepWorld: false);
        EngineObject.Destroy(new SceneObject("gone"));
        var last = new SceneObject("last");
        var roots = new List<SceneObject>();
        foreach (var root in test.World.ActiveScene.Roots())
        {
            roots.Add(root);
        }

        // The filter ignores other roots the scene may hold, yet lets "child" and "gone" through,
        // so either would fail the test if it were returned.
        Assert.Equal(new[] { first, last }, roots.Where(static o => o.Name is "first" or "last" or "child" or "gone"));
        Assert.Equal(roots, test.World.ActiveScene.RootObjects());
    }

    [Fact]
    public void Exception_in_a_callback_is_logged_and_the_other_components_still_run()
    {
        var logged = new List<string>();
        EngineLog.MessageLogged += (text, _, kind) => { if (kind == LogKind.Exception) logged.Add(text); };
        // Created before the recorder, so its exception comes first and would keep "after" from
        // running if it ended the pass.
        new SceneObject("thrower").AddComponent<Thrower>();
        var r = new SceneObject("after").AddComponent<Recorder>();
        r.Tag = "after";

        test.World.Step();

        Assert.Contains(logged, t => t.Contains("boom"));
        Assert.Contains("after:frame", Calls);
        // The event is static, so the handler would otherwise stay subscribed in later tests.
        EngineLog.ClearSubscribers();
    }

    private sealed class Thrower : SceneComponent
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Messages_from_another_thread_reach_the_named_object_on_the_main_thread()
    {
        var receiver = new SceneObject("[Receiver]").AddComponent<MessageReceiver>();
        var worker = new Thread(() => test.World.SendMessage("[Receiver]", nameof(MessageReceiver.OnNative), "go"));
        worker.Start();
        worker.Join();
        // The worker has ended by now, so null shows that the message was queued and not delivered
        // on the sending thread.
        Assert.Null(receiver.Received);

        test.World.Step();

        Assert.Equal("go", receiver.Received);
        Assert.Equal(test.World.MainContext.MainThreadId, receiver.ThreadId);
    }

    private sealed class MessageReceiver : SceneComponent
    {
        public string? Received;
        public int ThreadId;

        /// <summary>
        /// Called through its name as text. It notes the running thread so that the test can
        /// compare it with the main one.
        /// </summary>
        public void OnNative(string text)
        {
            Received = text;
            ThreadId = Environment.CurrentManagedThreadId;
        }
    }
}
