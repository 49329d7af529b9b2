/*
 * Pins down when the resource cache unloads entries and how its instance pool shares in the
 * reference counts. Request loads a resource without taking a reference, LoadObjSync takes one and
 * ReturnObj gives it back; the collection calls unload only entries at zero. A loaded resource
 * also holds one reference on each direct dependency: in the fixture, panel holds atlas, atlas
 * holds palette, and hero holds palette too. The expected counts follow from that graph, so
 * changing the fixture's resources changes the numbers here.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Orvane;

namespace Client.Tests.Resources
{
    public sealed class CollectionTests : IDisposable
    {
        private readonly ResourceFixture fx = new();

        public void Dispose() => fx.Dispose();

        [Fact]
        public void GCUnloadsAResourceAndThenTheDependenciesOnlyItHeld()
        {
            var panel = fx.Cache.LoadObjSync("panel");
            var bundle = fx.Cache.GetEntry("panel")!.assetBundle!;
            // The load took one reference; without this return panel stays at one and GC leaves
            // the whole chain loaded.
            fx.Cache.ReturnObj("panel");

            fx.Cache.GC();

            Assert.Equal(0, fx.Cache.LoadedCount);
            Assert.True(bundle.IsDestroyed);
            Assert.DoesNotContain(Bundle.AllLoaded, static b => b.Name is "panel" or "atlas" or "palette");
        }

        [Fact]
        public void GCWithoutDependencyPassLeavesDependenciesLoadedAndUnreferenced()
        {
            fx.Cache.Request("panel", ResPriority.Sync);

            // Unloading panel drops atlas from one to zero, but with the dependency pass off atlas
            // itself stays loaded and so keeps its hold on palette, which remains at one.
            fx.Cache.GC(depGC: false);

            Assert.False(fx.Cache.IsResLoaded("panel"));
            Assert.Equal(0, fx.RefOf("atlas"));
            Assert.Equal(1, fx.RefOf("palette"));
        }

        [Fact]
        public void GCObjWalksDownAndStopsAtAStillHeldDependency()
        {
            fx.Cache.Request("panel", ResPriority.Sync);
            fx.Cache.Request("hero", ResPriority.Sync);

            // The walk unloads panel, then atlas, which nothing else holds. Palette goes from two
            // references to one, because hero still needs it, and there the walk stops.
            fx.Cache.GCObj("panel");

            Assert.False(fx.Cache.IsResLoaded("panel"));
            Assert.False(fx.Cache.IsResLoaded("atlas"));
            Assert.Equal(1, fx.RefOf("palette"));
        }

        [Fact]
        public void ReferencedAndConstantEntriesAreNeverUnloaded()
        {
            // The two entries survive for different reasons: plain holds a reference from
            // LoadObjSync, while hero sits at zero and is kept only by its mark as constant.
            fx.Cache.LoadObjSync("plain");
            fx.Cache.Request("hero", ResPriority.Sync);
            fx.Cache.AddConstRes("hero");
            var errors = fx.ErrorCount();

            fx.Cache.GCObj("hero");
            fx.Cache.GC();

            Assert.True(fx.Cache.IsResLoaded("plain"));
            Assert.True(fx.Cache.IsResLoaded("hero"));
            // Refusing to unload a held or constant entry is an ordinary outcome and must not add
            // an error to the log.
            Assert.Equal(errors, fx.ErrorCount());

            fx.Cache.RemoveConstRes("hero");
            fx.Cache.GCObj("hero");
            Assert.False(fx.Cache.IsResLoaded("hero"));
        }

        [Fact]
        public void StepGCWithZeroStillUnloadsOne()
        {
            fx.Cache.Request("plain", ResPriority.Sync);
            fx.Cache.Request("palette", ResPriority.Sync);

            // Both entries are at zero. A limit of 0 still takes one, and the call returns true
            // with one entry left; the second call runs out of entries before its limit of 2 and
            // returns false.
            Assert.True(fx.Cache.StepGC(0));
            Assert.Equal(1, fx.Cache.LoadedCount);
            Assert.False(fx.Cache.StepGC(2));
            Assert.Equal(0, fx.Cache.LoadedCount);
        }

        [Fact]
        public void GCByNameMatchesSubstringsUnlessExactIsAsked()
        {
            foreach (var name in new[] { "ui_bag", "ui_shop", "map_ui_x", "hud" })
            {
                fx.WriteText(name);
                fx.Cache.Request(name, ResPriority.Sync);
            }

            fx.Cache.GCByName("ui_bag", mustEqual: true);
            Assert.False(fx.Cache.IsResLoaded("ui_bag"));
            Assert.True(fx.Cache.IsResLoaded("ui_shop"));

            // The match is on any part of the name, not only its start: map_ui_x goes along with
            // ui_shop, and only hud, which lacks ui_, remains.
            fx.Cache.GCByName("ui_");
            Assert.Equal(new[] { "hud" }, new[] { "ui_shop", "map_ui_x", "hud" }.Where(fx.Cache.IsResLoaded));
        }

        [Fact]
        public void GCByTimeTakesAtMostOneMoreThanAsked()
        {
            for (var i = 0; i < 30; i++)
            {
                fx.WriteText("idle" + i);
                fx.Cache.Request("idle" + i, ResPriority.Sync);
            }

            fx.AdvanceGameTime(700);
            fx.Cache.GCByTime(20);

            // All thirty entries are unreferenced and long past the idle threshold. Asked for 20,
            // the call takes 21, which leaves 9.
            Assert.Equal(9, fx.Cache.LoadedCount);
        }

        /// <summary>
        /// With the default threshold the comparison is strict: an entry idle for exactly 60 stays,
        /// one idle for 60.25 goes. Both values are exact in binary, so rounding can't blur the
        /// boundary.
        /// </summary>
        [Theory]
        [InlineData(60.0, true)]
        [InlineData(60.25, false)]
        public void GCByTimeNeedsStrictlyMoreIdleTimeThanTheThreshold(double idle, bool kept)
        {
            fx.Cache.Request("plain", ResPriority.Sync);
            fx.Cache.AddRef("plain");
            fx.Cache.ReturnObj("plain");

            fx.AdvanceGameTime(idle);
            fx.Cache.GCByTime();

            Assert.Equal(kept, fx.Cache.IsResLoaded("plain"));
        }

        [Fact]
        public void GCByTimeLeavesResourcesThatWereOnlyDependencies()
        {
            fx.Cache.Request("hero", ResPriority.Sync);
            fx.Cache.GC(depGC: false);
            Assert.False(fx.Cache.IsResLoaded("hero"));
            // Palette was loaded only as hero's dependency. It is now at zero references and would
            // be idle long enough after 700, yet the timed pass leaves it; a plain GC would not.
            Assert.Equal(0, fx.RefOf("palette"));

            fx.AdvanceGameTime(700);
            fx.Cache.GCByTime();

            Assert.True(fx.Cache.IsResLoaded("palette"));
        }

        [Fact]
        public void RecycledInstanceIsHandedOutAgainWithThePoolsReference()
        {
            var hero = fx.Cache.LoadObjSync<SceneObject>("hero")!;
            var holder = new SceneObject("holder");
            // The parent is set only so that the later null check proves that recycling detaches
            // the instance.
            hero.Transform.SetParent(holder.Transform);

            fx.Cache.RecycleObj(hero);
            // The count goes from one to two when the pool takes its own reference in RecycleObj,
            // and back to one here. That remaining reference keeps hero loaded through the GC
            // below while its instance waits in the pool.
            fx.Cache.ReturnObj("hero");

            Assert.True(fx.Cache.HasCache("hero"));
            Assert.False(hero.ActiveSelf);
            Assert.Null(hero.Parent);
            Assert.Equal(1, fx.RefOf("hero"));
            fx.Cache.GC();
            Assert.True(fx.Cache.IsResLoaded("hero"));

            // Taking the pooled instance passes the pool's reference to the caller, so the count
            // stays at one instead of rising to two. The caller now owes the return.
            var again = fx.Cache.LoadGoSync("hero", new Vector3(5, 0, 0), Quaternion.Identity, preferCache: true);

            Assert.Same(hero, again);
            Assert.True(hero.ActiveSelf);
            Assert.Equal(new Vector3(5, 0, 0), hero.Transform.Position);
            Assert.Equal(1, fx.RefOf("hero"));
            Assert.False(fx.Cache.HasCache("hero"));
        }

        [Fact]
        public void FullPoolDestroysTheNextInstanceWithoutAReference()
        {
            var clones = Enumerable.Range(0, 11).Select(_ => fx.Cache.LoadObjSync<SceneObject>("hero")!).ToList();
            // Eleven loads give eleven references. The pool has room for ten instances and takes
            // one reference for each, which makes 21; the eleventh instance is destroyed and adds
            // none.
            clones.ForEach(fx.Cache.RecycleObj);

            Assert.Equal(10, fx.Cache.PooledCount("hero"));
            Assert.False(clones[10].Alive());
            Assert.Equal(21, fx.RefOf("hero"));

            // A negative limit empties the pools just as zero would be expected to. The ten pool
            // references come back, 21 to 11, and the loads' own references stay.
            fx.Cache.ClearCache(-3);

            Assert.Equal(0, fx.Cache.PooledCount("hero"));
            Assert.Equal(11, fx.RefOf("hero"));
            Assert.All(clones, static c => Assert.False(c.Alive()));
        }

        [Fact]
        public void PooledInstanceDestroyedElsewhereSpoilsItsStackAndGivesBackEveryHold()
        {
            var first = fx.Cache.LoadObjSync<SceneObject>("hero")!;
            var second = fx.Cache.LoadObjSync<SceneObject>("hero")!;
            fx.Cache.RecycleObj(first);
            fx.Cache.RecycleObj(second);
            fx.Cache.ReturnObj("hero");
            fx.Cache.ReturnObj("hero");
            // Two loads and two recycled instances made four references, and the two returns left
            // the pool's two. Destroying an instance behind the pool's back doesn't change that
            // count.
            EngineObject.Destroy(second);

            // On meeting the dead instance the cache gives up the whole stack: it destroys first,
            // which was still alive, and returns both holds. A fresh instance is then made, and
            // its single reference is the one counted below.
            var fresh = fx.Cache.GetLoadedObj<SceneObject>("hero");

            Assert.True(fx.LoggedError("缓存中的go已经被销毁: hero"));
            Assert.NotSame(first, fresh);
            Assert.False(first.Alive());
            Assert.Equal(1, fx.RefOf("hero"));
        }

        [Fact]
        public void SetMaxCacheNumTrimsThePools()
        {
            var clones = Enumerable.Range(0, 4).Select(_ => fx.Cache.LoadObjSync<SceneObject>("hero")!).ToList();
            clones.ForEach(fx.Cache.RecycleObj);

            fx.Cache.SetMaxCacheNum(1);

            Assert.Equal(1, fx.Cache.PooledCount("hero"));
            // Trimming from four to one keeps the instance that was recycled first.
            Assert.True(clones[0].Alive());
        }

        [Fact]
        public void DebugAllRefNowListsEveryEntry()
        {
            fx.Cache.LoadObjSync("hero");

            fx.Cache.DebugAllRefNow();

            // The heading's count is 2 because loading hero brought palette in with it. Its row
            // shows the one reference from LoadObjSync, and time 0 because game time was not
            // advanced.
            Assert.True(fx.Logged("当前引用计数：----------------------↓↓↓↓--------------------------,2"));
            Assert.True(fx.Logged("resName:,hero,\trefNum: ,1,\tlastRefTime:,0"));
        }
    }
}
