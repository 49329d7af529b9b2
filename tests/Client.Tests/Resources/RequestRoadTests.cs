/*
 * Drives QsResManager through ResourceFixture's small bundles to pin down how resource requests
 * behave: when a request answers, who holds references, and when idle entries are collected.
 * Synchronous loads are checked straight after the call, while asynchronous ones finish only as
 * the test steps frames. Reference counts are the main evidence: loading an object takes one, a
 * bare Request takes none, and each loaded resource holds one on its direct dependency. The last
 * tests cover dependency cycles, partly by calling QsABLoadingTask directly.
 */
using Engine.Bundles;
using Engine.Core;
using Orvane;

namespace Client.Tests.Resources
{
    public sealed class RequestRoadTests : IDisposable
    {
        /// <summary>
        /// xUnit builds a new instance of the class for each test, so each one starts with its own
        /// fixture and ends by disposing it.
        /// </summary>
        private readonly ResourceFixture fx = new();

        public void Dispose() => fx.Dispose();

        [Fact]
        public void SyncLoadBringsInTheWholeDependencyTreeInsideTheCall()
        {
            var panel = fx.Cache.LoadObjSync("panel") as SceneObject;

            Assert.NotNull(panel);
            Assert.Equal("panel", panel!.Name);
            Assert.Equal("frame", panel.Transform.GetChild(0).Owner.Name);
            Assert.True(fx.Cache.IsResCompleteLoaded("panel"));
            Assert.Equal(0, fx.Cache.LoadingCount);

            // The panel's own taking, and one hold per dependency level.
            Assert.Equal(1, fx.RefOf("panel"));
            Assert.Equal(1, fx.RefOf("atlas"));
            Assert.Equal(1, fx.RefOf("palette"));
        }

        [Fact]
        public void AsyncLoadAnswersInALaterFrame()
        {
            var arrived = new List<string>();
            fx.Cache.Request("panel", arrived.Add);

            Assert.Empty(arrived);
            Assert.False(fx.Cache.IsResLoaded("panel"));
            // A lower bound is used because the dependencies of "panel" may be counted as loading
            // tasks too.
            Assert.True(fx.Cache.LoadingCount >= 1);

            fx.StepUntil(() => arrived.Count > 0);

            Assert.Equal(new[] { "panel" }, arrived);
            Assert.True(fx.Cache.IsResCompleteLoaded("panel"));
            // Request only brings the resource in. With no reference taken the count is 0, where
            // LoadObjSync leaves 1.
            Assert.Equal(0, fx.RefOf("panel"));
            Assert.Equal(0, fx.Cache.LoadingCount);
        }

        [Fact]
        public void RequestsForOneNameJoinOneTaskAndAnswerInJoiningOrder()
        {
            var arrived = new List<string>();
            fx.Cache.Request("plain", _ => arrived.Add("first"));
            fx.Cache.Request("plain", _ => arrived.Add("second"));

            Assert.Equal(1, fx.Cache.LoadingCount);
            fx.StepUntil(() => arrived.Count == 2);
            // Both callbacks have run by now; the extra frames give a repeated answer time to show
            // up in the list.
            fx.World.World.StepFrames(3);

            Assert.Equal(new[] { "first", "second" }, arrived);
            Assert.Equal(1, Bundle.AllLoaded.Count(static b => b.Name == "plain"));
        }

        [Fact]
        public void LoadedNameAnswersAtOnceWithoutTakingAReference()
        {
            // This overload has no callback. It loads "plain" inside the call, so the next request
            // meets an entry that is already there.
            fx.Cache.Request("plain", ResPriority.Sync);
            var answered = false;

            fx.Cache.Request("plain", _ => answered = true);

            Assert.True(answered);
            Assert.Equal(0, fx.RefOf("plain"));
        }

        [Fact]
        public void SyncRequestRaisesAPendingAsyncLoadAndItsDependencies()
        {
            var arrived = new List<string>();
            fx.Cache.Request("panel", arrived.Add);

            // The synchronous call has to finish work already begun for "panel" and its
            // dependencies. The earlier callback therefore runs before this returns, with no frame
            // stepped.
            var panel = fx.Cache.LoadObjSync("panel");

            Assert.NotNull(panel);
            Assert.Equal(new[] { "panel" }, arrived);
            Assert.True(fx.Cache.IsResCompleteLoaded("panel"));
            Assert.Equal(0, fx.Cache.LoadingCount);
        }

        [Fact]
        public void SharedDependencyIsHeldOncePerResourceAndOutlivesOneOfThem()
        {
            fx.Cache.Request("hero", ResPriority.Sync);
            fx.Cache.Request("atlas", ResPriority.Sync);
            // Both "hero" and "atlas" depend on "palette", which gives two holds. Collecting
            // "hero" gives back one, and the hold of "atlas" keeps "palette" loaded.
            Assert.Equal(2, fx.RefOf("palette"));

            fx.Cache.GCObj("hero");

            Assert.False(fx.Cache.IsResLoaded("hero"));
            Assert.True(fx.Cache.IsResLoaded("palette"));
            Assert.Equal(1, fx.RefOf("palette"));
        }

        [Fact]
        public void AwaitableLoadsFinishAfterTheCompletionStep()
        {
            var load = fx.Cache.LoadObjAsync<TextAsset>("palette");
            Assert.False(load.IsCompleted);

            fx.StepUntil(() => load.IsCompleted);

            Assert.Equal("red,green", ResourceFixture.Finished(load)!.Text);
            // The awaitable load takes a reference for its caller, unlike Request, which would
            // leave 0 here.
            Assert.Equal(1, fx.RefOf("palette"));
        }

        [Fact]
        public void LoadGoAsyncPlacesTheCloneAndLoadGoSyncAnswersInsideTheCall()
        {
            var place = new System.Numerics.Vector3(1, 2, 3);
            var load = fx.Cache.LoadGoAsync("hero", place, System.Numerics.Quaternion.Identity);
            fx.StepUntil(() => load.IsCompleted);

            var hero = ResourceFixture.Finished(load)!;
            Assert.Equal("hero", hero.Name);
            Assert.Equal(place, hero.Transform.Position);

            var second = fx.Cache.LoadGoSync("panel", place, System.Numerics.Quaternion.Identity);
            Assert.Equal("panel", second!.Name);
            // Each resource was placed once, and each placed clone accounts for one reference on
            // the resource it came from.
            Assert.Equal(1, fx.RefOf("hero"));
            Assert.Equal(1, fx.RefOf("panel"));
        }

        /// <summary>
        /// The logged text says that the resource load priority is not legal. The request is still
        /// served, but only in later frames, which is why "plain" is not loaded straight after the
        /// call.
        /// </summary>
        [Theory]
        [InlineData(1)]
        [InlineData(6)]
        public void IllegalPriorityIsLoggedAndRunsAsAsync(int priority)
        {
            fx.Cache.Request("plain", (ResPriority)priority);

            Assert.True(fx.Logged("资源加载优先级不合法"));
            Assert.False(fx.Cache.IsResLoaded("plain"));
            fx.StepUntil(() => fx.Cache.IsResLoaded("plain"));
        }

        [Fact]
        public void UnitedPriorityAppliesToNewRequestsAndAnIllegalOneChangesNothing()
        {
            fx.Cache.UnitePriority(true, ResPriority.Sync);
            // Priority 7 is illegal, so the whole call is ignored, including its false. The Sync
            // setting from the line before stays in force and overrides the Frame priority
            // requested below.
            fx.Cache.UnitePriority(false, (ResPriority)7);

            fx.Cache.Request("plain", ResPriority.Frame);

            Assert.True(fx.Cache.IsResLoaded("plain"));
        }

        [Fact]
        public void EmptyNameIsAnErrorAndStillCallsBack()
        {
            var called = false;
            // The callback runs inside the call, so a caller waiting for it is not left hanging by
            // a bad name. Both logged messages say that the resource name is empty.
            fx.Cache.Request("", _ => called = true);

            Assert.True(called);
            Assert.True(fx.LoggedError("ResManager.Request 资源名字为空"));
            Assert.Null(fx.Cache.GetLoadedObj(""));
            Assert.True(fx.LoggedError("ResManager.GetLoadedObj 资源名字为空"));
        }

        [Fact]
        public void ThrowingCallbackIsLoggedAndTheOthersStillRun()
        {
            var second = false;
            // The two requests join one task, so the exception is thrown while that task is still
            // working through its callbacks. It must neither stop the second callback nor undo the
            // load.
            fx.Cache.Request("plain", _ => throw new InvalidOperationException("callback broke"));
            fx.Cache.Request("plain", _ => second = true);

            fx.StepUntil(() => second);

            Assert.True(fx.LoggedError("callback broke"));
            Assert.True(fx.Cache.IsResLoaded("plain"));
        }

        [Fact]
        public void TwentiethNewLoadCollectsIdleEntriesBeforeItStarts()
        {
            // Nineteen new loads stay one short of the collection trigger, so all of these entries
            // are still in the cache when the loop ends.
            for (var i = 0; i < 19; i++)
            {
                fx.WriteText("item" + i);
                fx.Cache.Request("item" + i, ResPriority.Sync);
            }

            // The 700 seconds pass as 2800 frames of 0.25 seconds, enough for the unreferenced
            // items to count as idle. The next new load is the twentieth and removes all 19 before
            // "plain" comes in, leaving one entry. The repeated request finds "plain" loaded and
            // starts nothing.
            fx.AdvanceGameTime(700);
            fx.Cache.Request("plain", ResPriority.Sync);
            fx.Cache.Request("plain", ResPriority.Sync);

            Assert.Equal(1, fx.Cache.LoadedCount);
            Assert.True(fx.Cache.IsResLoaded("plain"));
        }

        [Fact]
        public void PolicyReplacesTheBuiltInTriggerOnNewLoadsOnly()
        {
            var calls = 0;
            fx.Cache.SetGCPolicy(() => calls++);

            fx.Cache.Request("plain", ResPriority.Sync);
            // A repeat of a loaded name does not consult the policy; counting it would make the
            // total 4.
            fx.Cache.Request("plain", ResPriority.Sync);
            fx.Cache.Request("hero", ResPriority.Sync);

            Assert.Equal(3, calls); // plain, hero and hero's dependency
        }

        [Fact]
        public void DependencyCycleIsReportedInsteadOfWaitedOn()
        {
            // The graph must be replaced before the request, since the cycle is found by asking
            // the bundle source for dependencies. The failure is reported inside the call even at
            // Async priority, and it leaves no task behind that would wait for itself.
            fx.UseGraph(new Dictionary<string, string[]> { ["a"] = new[] { "b" }, ["b"] = new[] { "a" } });
            fx.WriteText("a");
            fx.WriteText("b");
            var called = false;

            fx.Cache.Request("a", _ => called = true, ResPriority.Async);

            Assert.True(called);
            Assert.True(fx.LoggedError("循环依赖了 a <-> b,a"));
            Assert.False(fx.Cache.IsResLoaded("a"));
            Assert.Equal(0, fx.Cache.LoadingCount);
        }

        [Fact]
        public void DependencyCheckOfADeepDiamondLadderLooksAtEachNameOnce()
        {
            // Forty layers of two names, each depending on both names of the next: 2^40 paths, 80 names.
            const int layers = 40;
            var graph = new Dictionary<string, string[]>();
            // The loop stops one layer early, so the two names of the last layer have no entry in
            // the graph and end the walk.
            for (var layer = 0; layer < layers - 1; layer++)
            {
                var next = new[] { "l" + (layer + 1) + "a", "l" + (layer + 1) + "b" };
                graph["l" + layer + "a"] = next;
                graph["l" + layer + "b"] = next;
            }

            var source = new PackageFolderBundleSource(graph);
            fx.Cache.BundleSource = source;

            // The check is static and looks names up through the cache's bundle source, so the
            // counting source has to be installed first. The upper bound is 2 * 40 = 80 look-ups;
            // following every path would never finish in practice.
            QsABLoadingTask.checkIfAllDepLoaded("l0a", graph["l0a"]);

            Assert.InRange(source.DependenceLookUps, 1, 2 * layers);
        }

        [Fact]
        public void DependencyCheckNamesTheNearestChainFirst()
        {
            fx.UseGraph(new Dictionary<string, string[]> { ["A"] = new[] { "B" }, ["B"] = new[] { "A" } });

            var cycle = Assert.Throws<InvalidOperationException>(() => QsABLoadingTask.checkIfAllDepLoaded("A", new[] { "B" }));
            var self = Assert.Throws<InvalidOperationException>(() => QsABLoadingTask.checkIfAllDepLoaded("S", new[] { "S" }));

            // The message gives the name being checked, then the chain that leads back to it: A
            // needs B, and B needs A. A direct dependency on itself has its own message, which
            // says that a resource cannot depend on itself.
            Assert.Equal("循环依赖了 A <-> B,A", cycle.Message);
            Assert.Equal("不能依赖自己 S", self.Message);
        }
    }
}
