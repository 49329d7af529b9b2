/*
 * Tests the cache's loading tasks against HeldSource, which stores each ask and its callback until
 * the test answers. This lets a test stop between ask and delivery, join a pending load, or
 * deliver twice. An ask is recorded as name@priority, where 3 is Async and 4 is Sync. Bundle
 * content rarely matters, so most answers use the fixture's "plain" bundle under whatever name was
 * asked.
 */
using System.Numerics;
using Engine.Bundles;
using Orvane;

namespace Client.Tests.Resources
{
    /// <summary>The loading task against a bundle source that answers only when the test says so.</summary>
    public sealed class LoadingTaskTests : IDisposable
    {
        private readonly ResourceFixture fx = new();
        private readonly HeldSource source = new();

        /// <summary>
        /// The source is swapped before a test makes its first request, so no load goes to the
        /// fixture's own source.
        /// </summary>
        public LoadingTaskTests() => fx.Cache.BundleSource = source;

        public void Dispose() => fx.Dispose();

        [Fact]
        public void LoadedDependenciesAnswerInsideSetupAndTheBundleIsAskedOnce()
        {
            source.Graph["both"] = new[] { "a", "b" };
            fx.Cache.Request("a", ResPriority.Async);
            fx.Cache.Request("b", ResPriority.Async);
            source.AnswerAll(fx);
            // Drops the asks for a and b, so the next check sees only what the request for "both"
            // causes.
            source.Asks.Clear();

            fx.Cache.Request("both", ResPriority.Async);

            Assert.Equal(new[] { "both@3" }, source.Asks);
            Assert.Equal(1, fx.RefOf("a"));
            Assert.Equal(1, fx.RefOf("b"));
        }

        [Fact]
        public void RaisingATaskRaisesItsLoadingDependency()
        {
            source.Graph["top"] = new[] { "dep" };
            fx.Cache.Request("top", ResPriority.Async);
            // "top" itself is not asked for yet, because its dependency is still pending.
            Assert.Equal(new[] { "dep@3" }, source.Asks);

            fx.Cache.Request("top", ResPriority.Frame);
            // Joining at Frame adds no ask, since it does not raise the task. Sync below does, and
            // the raise is passed on to the dependency.
            Assert.Equal(new[] { "dep@3" }, source.Asks);

            fx.Cache.Request("top", ResPriority.Sync);
            Assert.Equal(new[] { "dep@3", "dep@4" }, source.Asks);
        }

        [Fact]
        public void AwaitableTaskTellsWhetherABundleArrived()
        {
            var found = fx.Cache.Request("found", ResPriority.Async);
            var missing = fx.Cache.Request("missing", ResPriority.Async);

            source.Answer("found", fx.BundleBytes("plain"));
            source.Answer("missing", null);

            Assert.True(ResourceFixture.Finished((Task<bool>)found));
            Assert.False(ResourceFixture.Finished((Task<bool>)missing));
            Assert.True(fx.Cache.Request("found", ResPriority.Async).IsCompleted);
        }

        [Fact]
        public void SecondDeliveryForALoadedNameIsLoggedAndItsCopyUnloaded()
        {
            fx.Cache.Request("plain", ResPriority.Async);
            // Taken before Answer removes it from Pending, so the same callback can be called a
            // second time.
            var late = source.Pending["plain"];
            source.Answer("plain", fx.BundleBytes("plain"));
            var kept = fx.Cache.GetEntry("plain")!.assetBundle!;

            var copy = Bundle.LoadFromMemory(fx.BundleBytes("plain"))!;
            late("plain", copy);

            Assert.True(fx.Logged("==========资源加载重复了？？？plain"));
            Assert.True(copy.IsDestroyed);
            Assert.False(kept.IsDestroyed);
        }

        [Fact]
        public void LateDeliveryOfAFailedTaskLeavesTheRetryItsCallerStartedToItsOwnBundle()
        {
            // A join at a higher priority makes the task ask twice, so the bundle step runs twice per delivery.
            var retried = new List<string>();
            fx.Cache.Request("x", ResPriority.Async);
            // The callback starts a new request for x as soon as the first one fails, while the
            // old task's second callback is still waiting to run.
            fx.Cache.Request("x", _ => fx.Cache.Request("x", retried.Add), ResPriority.Sync);
            Assert.Equal(new[] { "x@3", "x@4" }, source.Asks);

            // Both held callbacks get null. The first fails the task and starts the retry, and the
            // second must not fail that retry, so one load is still counted and nothing has been
            // retried yet.
            source.Answer("x", null);

            Assert.Empty(retried);
            Assert.Equal(1, fx.Cache.LoadingCount);
            Assert.False(fx.Cache.IsResLoaded("x"));

            source.Answer("x", fx.BundleBytes("plain"));

            Assert.Equal(new[] { "x" }, retried);
            Assert.True(fx.Cache.IsResLoaded("x"));
            Assert.Equal(0, fx.Cache.LoadingCount);
        }

        [Fact]
        public void SyncObjectLoadThatDoesNotFinishInsideTheCallGivesNoneInsteadOfBlocking()
        {
            // HeldSource does not answer during the call, so the load cannot finish in time and
            // must give null with a logged error.
            var clone = fx.Cache.LoadGoSync("plain", Vector3.Zero, Quaternion.Identity);

            Assert.Null(clone);
            Assert.True(fx.LoggedError("ResManager.LoadGoSync"));
        }

        /// <summary>Records every ask and keeps the callbacks until the test answers them.</summary>
        private sealed class HeldSource : IQsBundleSource
        {
            public Dictionary<string, string[]> Graph { get; } = new();

            public List<string> Asks { get; } = new();

            public Dictionary<string, Action<string, Bundle?>> Pending { get; } = new();

            public string[]? GetDependence(string resName) => Graph.GetValueOrDefault(resName);

            /// <summary>
            /// Callbacks for one name are combined, so a single answer reaches them in the order
            /// they were asked. Even a Sync ask is held.
            /// </summary>
            public void LoadAB(string resName, Action<string, Bundle?> callback, int priority)
            {
                Asks.Add(resName + "@" + priority);
                Pending[resName] = Pending.TryGetValue(resName, out var waiting) ? waiting + callback : callback;
            }

            public void Answer(string resName, byte[]? bytes)
            {
                // Removed before the call, so a callback that asks for the same name again gets a
                // fresh pending entry. The name must be pending, or the call below throws.
                Pending.Remove(resName, out var callback);
                callback!(resName, bytes == null ? null : Bundle.LoadFromMemory(bytes));
            }

            public void AnswerAll(ResourceFixture fx)
            {
                // Works on a snapshot, because answering removes entries and a callback may add
                // new ones. Names asked for during the loop stay pending.
                foreach (var name in Pending.Keys.ToList())
                {
                    Answer(name, fx.BundleBytes("plain"));
                }
            }
        }
    }
}
