/*
 * Covers how a cache entry finds assets in its bundle and how background asset loads hold
 * references. RequestDep expects the resource to be loaded already, which is why most tests call
 * Request first. A background load keeps one reference on the entry from the call until it is
 * done, then gives it back, while LoadObjSync leaves its reference with the caller. Tests step
 * frames until the callbacks have run and then check that the counts are back where they should
 * be.
 */
using Engine.Bundles;
using Engine.Core;
using Orvane;

namespace Client.Tests.Resources
{
    /// <summary>Cache entries' asset look-ups and background asset loads.</summary>
    public sealed class EntryAndLoaderTests : IDisposable
    {
        private readonly ResourceFixture fx = new();

        public void Dispose() => fx.Dispose();

        [Fact]
        public void SpriteLookUpTakesTheLaterSpriteOfTheNameNeverTheTexture()
        {
            // The bundle holds several assets named icon. The requested type decides between
            // sprite and texture, and among sprites of the same name the later one wins, here the
            // one whose region starts at X 4.
            var sprite = fx.Cache.LoadObjSync<Sprite>("icons", "icon");
            var texture = fx.Cache.LoadObjSync<Texture>("icons", "icon");

            Assert.Equal(4, sprite!.Region.X);
            Assert.Equal(8, texture!.Width);
        }

        [Fact]
        public void MissingAssetIsLoggedWithItsTypeAndStillCostsAReference()
        {
            // A null result still takes a reference, so the caller has to return it just as after
            // a successful load.
            Assert.Null(fx.Cache.LoadObjSync<Sprite>("plain", "nothing"));

            Assert.True(fx.LoggedError("plain 中不存在资源：nothing >> 类型：Sprite"));
            Assert.Equal(1, fx.RefOf("plain"));
        }

        [Fact]
        public void PrefabHandlerRunsOnTheFirstHandOutAfterABackgroundLoad()
        {
            var seen = 0;
            QsGameAsset.PrefabLoadedHandler = _ => seen++;
            fx.Cache.Request("hero", ResPriority.Sync);
            var loaded = false;

            // The background load finishes without the handler having to run; it runs when the
            // prefab is first handed out, and the second hand-out doesn't repeat it.
            fx.Cache.RequestDep("hero", "hero", null, (_, _, _) => loaded = true);
            fx.StepUntil(() => loaded);
            fx.Cache.GetLoadedObj("hero");
            fx.Cache.GetLoadedObj("hero");

            Assert.Equal(1, seen);

            // Once handed out, a later background load of the name answers at once.
            var answeredAtOnce = false;
            fx.Cache.RequestDep("hero", "hero", null, (_, _, _) => answeredAtOnce = true);
            Assert.True(answeredAtOnce);
        }

        [Fact]
        public void TwoPendingAssetLoadsHoldTwoReferencesAndAnswerTogether()
        {
            fx.Cache.Request("hero", ResPriority.Sync);
            var answered = new List<string>();

            fx.Cache.RequestDep("hero", "hero_notes", typeof(TextAsset), (_, asset, _) => answered.Add("a " + asset));
            fx.Cache.RequestDep("hero", "hero_notes", typeof(TextAsset), (_, asset, _) => answered.Add("b " + asset));
            Assert.Equal(2, fx.RefOf("hero"));
            // Each pending load holds its own reference, even for the same asset, so the entry
            // can't be unloaded while a callback is still waiting for it.
            Assert.False(fx.Cache.GetEntry("hero")!.Unload());

            fx.StepUntil(() => answered.Count == 2);
            Assert.Equal(new[] { "a hero_notes", "b hero_notes" }, answered);
            // The references may come back later than the callbacks, so the count is waited for
            // and not checked at once.
            fx.StepUntil(() => fx.RefOf("hero") == 0);
            Assert.Equal("notes", fx.Cache.GetLoadedObj<TextAsset>("hero", "hero_notes")!.Text);
        }

        [Fact]
        public void RequestDepOfAnUnloadedResourceIsAnErrorAndStillCallsBack()
        {
            var answered = "";
            // The empty asset name falls back to the resource's own name, hence hero/hero. The
            // callback runs inside the call even on this error, so a caller that waits for it is
            // not left hanging.
            fx.Cache.RequestDep("hero", "", null, (res, asset, _) => answered = res + "/" + asset);

            Assert.Equal("hero/hero", answered);
            Assert.True(fx.LoggedError("资源未加载，请先Request,hero"));
        }

        [Fact]
        public void SyncAssetLoadCallsBackInsideTheCall()
        {
            fx.Cache.Request("hero", ResPriority.Sync);
            var answered = false;

            fx.Cache.RequestDep("hero", "hero_notes", null, (_, _, _) => answered = true, ResPriority.Sync);

            Assert.True(answered);
            // The synchronous path ends with no reference held, so there is nothing for the caller
            // to return.
            Assert.Equal(0, fx.RefOf("hero"));
        }

        [Fact]
        public void TwentyAssetLoadsInOneFrameRunOnThirteenRoutines()
        {
            fx.Cache.Request("hero", ResPriority.Sync);
            var answered = 0;
            for (var i = 0; i < 20; i++)
            {
                fx.Cache.RequestDep("hero", "hero_notes", null, (_, _, _) => answered++);
            }

            // The requests beyond the limit wait for a routine to come free. The final count of 20
            // shows that none is dropped, and the zero references that each gave its hold back.
            Assert.Equal(QsAssetLoader.maxCoroutineNum, QsAssetLoader.Singleton.RunningCount);
            fx.StepUntil(() => QsAssetLoader.Singleton.RunningCount == 0);

            Assert.Equal(20, answered);
            Assert.Equal(0, fx.RefOf("hero"));
        }

        [Fact]
        public void UnloadWithCountOneRefusesAndAtZeroDestroysTheObjectsTaken()
        {
            var notes = fx.Cache.LoadObjSync<TextAsset>("hero", "hero_notes")!;
            // The entry is kept in a variable because its own state, emptied by Unload, is what
            // the last checks look at.
            var entry = fx.Cache.GetEntry("hero")!;

            Assert.False(entry.Unload());
            fx.Cache.ReturnObj("hero");
            Assert.True(entry.Unload());

            Assert.False(notes.Alive());
            Assert.True(entry.IsEmpty);
            Assert.Null(entry.resName);
        }
    }
}
