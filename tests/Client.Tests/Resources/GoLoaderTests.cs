/*
 * Tests GoLoader, a component that loads the resource named in resName and places a clone of it
 * under its own object. A test sets the fields, steps frames so the component can act, then
 * destroys the holder and checks the cache's reference count. The rule under test is balance: a
 * loader gives back the reference it took, and gives back nothing if it never placed a clone.
 * ResourceFixture supplies the world, the cache and the sample bundles.
 */
using Engine.Bundles;
using Engine.Core;
using Orvane;

namespace Client.Tests.Resources
{
    public sealed class GoLoaderTests : IDisposable
    {
        private readonly ResourceFixture fx = new();

        public void Dispose() => fx.Dispose();

        [Fact]
        public void PlacesTheCloneUnderItselfOnTheLayerAndReturnsItWhenDestroyed()
        {
            var holder = new SceneObject("holder");
            // The offset makes the position check meaningful: a clone left at the world origin
            // would have local position -3 on x, not zero.
            holder.Transform.Position = new System.Numerics.Vector3(3, 0, 0);
            var loader = holder.AddComponent<GoLoader>();
            loader.resName = "panel";
            loader.layer = "UI";

            // Placement happens while frames are stepped, so the fields must be set before this
            // call.
            fx.World.World.StepFrames(1);

            var clone = loader.Placed!;
            Assert.Same(holder, clone.Parent);
            Assert.Equal(System.Numerics.Vector3.Zero, clone.Transform.LocalPosition);
            // The three values are the clone's root and its two descendants, so the layer must
            // reach the whole tree and not just the root.
            Assert.Equal(new[] { 5, 5, 5 }, Descendants(clone).Select(static o => o.Layer));
            Assert.Equal(1, fx.RefOf("panel"));

            EngineObject.Destroy(holder);

            // Checked with no frame in between, so the reference must be returned during Destroy
            // itself.
            Assert.Equal(0, fx.RefOf("panel"));
            Assert.False(clone.Alive());
        }

        [Fact]
        public void BackgroundLoaderFromAStoredObjectPlacesAfterTheAssetIsLoaded()
        {
            var room = new BundleWriter("room");
            var root = new StoredNode("room");
            // The fields are given as stored values, so this also covers a loader whose settings
            // come from a bundle and not from code.
            root.Components.Add(new StoredComponent("GoLoader", new Dictionary<string, StoredValue>
            {
                ["resName"] = StoredValue.Of("hero"),
                ["async"] = StoredValue.Of(true),
            }));
            room.AddStoredObject("room", root);
            room.WriteTo(Path.Combine(fx.PackageFolder, "room.9"));

            var placed = fx.Cache.LoadObjSync<SceneObject>("room")!;
            var loader = placed.GetComponent<GoLoader>()!;
            // With async set the clone is not there when the room is, so frames are stepped until
            // it appears.
            fx.StepUntil(() => loader.Placed != null);

            Assert.Equal("hero", loader.Placed!.Name);
            Assert.Same(placed, loader.Placed.Parent);
        }

        [Fact]
        public void DestroyedBeforeItsRequestArrivesPlacesAndReturnsNothing()
        {
            var holder = new SceneObject("holder");
            var loader = holder.AddComponent<GoLoader>();
            loader.resName = "hero";
            loader.async = true;
            fx.World.World.StepFrames(1);

            EngineObject.Destroy(holder);
            fx.StepUntil(() => fx.Cache.IsResLoaded("hero"));
            // The extra frames give a late placement the chance to show up before the checks.
            fx.World.World.StepFrames(5);

            Assert.Null(loader.Placed);
            Assert.Equal(0, fx.RefOf("hero"));
        }

        [Fact]
        public void UnloadableResourcePlacesNothingAndReturnsNothingOnDestroy()
        {
            var holder = new SceneObject("holder");
            var loader = holder.AddComponent<GoLoader>();
            loader.resName = "missing";
            fx.World.World.StepFrames(1);

            EngineObject.Destroy(holder);

            Assert.Null(loader.Placed);
            // The text is the log line for returning a resource that is not in the resource list,
            // so its absence shows that no return was tried.
            Assert.False(fx.Logged("退还资源不在资源列表里：missing"));
        }

        [Fact]
        public void LoaderThatFoundNothingTakesNoReferenceFromALaterHolderWhenDestroyed()
        {
            var holder = new SceneObject("holder");
            var loader = holder.AddComponent<GoLoader>();
            loader.resName = "late";
            fx.World.World.StepFrames(1);
            Assert.Null(loader.Placed);

            // The resource turns up later and someone else takes it.
            fx.WriteText("late");
            // The same name failed to load a moment ago, so this also shows that an earlier
            // failure does not block a later load.
            Assert.NotNull(fx.Cache.LoadObjSync("late"));
            Assert.Equal(1, fx.RefOf("late"));

            EngineObject.Destroy(holder);

            // A loader that returned by name alone would drop this count from 1 to 0 and take the
            // other holder's reference.
            Assert.Equal(1, fx.RefOf("late"));
        }

        /// <summary>
        /// Walks depth first with the root included: a root with children A and C, where A has
        /// child B, gives root, A, B, C.
        /// </summary>
        private static IEnumerable<SceneObject> Descendants(SceneObject root)
        {
            yield return root;
            foreach (var child in root.Transform.Children)
            {
                foreach (var below in Descendants(child.Owner))
                {
                    yield return below;
                }
            }
        }
    }
}
