/*
 * Drives the resource cache with input it must survive: broken or absent bundle files, unbalanced
 * returns and unacceptable names. A test prepares files in the fixture's package folder, calls the
 * cache, and then checks three things that have to agree: what is loaded, the reference counts and
 * the log. Asynchronous requests finish only as the fixture steps frames, so those tests step
 * until the callback or the load completes. The last two tests cover valid subfolder names and the
 * pool's choice by name and type.
 */
using Engine.Bundles;
using Engine.Core;
using Orvane;

namespace Client.Tests.Resources
{
    /// <summary>Missing, damaged and foreign bundles, stray returns and names that would leave the folder.</summary>
    public sealed class BadInputTests : IDisposable
    {
        private readonly ResourceFixture fx = new();

        public void Dispose() => fx.Dispose();

        public static TheoryData<string, bool> DamagedBundles => new()
        {
            { "truncated", false },
            { "truncated", true },
            { "foreign", false },
            { "foreign", true },
        };

        [Theory]
        [MemberData(nameof(DamagedBundles))]
        public void DamagedBundleGivesNoneAndAnErrorLine(string damage, bool sync)
        {
            var good = fx.BundleBytes("plain");
            // Half of a real bundle keeps a genuine beginning but loses its end, while the foreign
            // bytes start with the ZIP signature and so fail from the first byte on.
            var bytes = damage == "truncated" ? good[..(good.Length / 2)] : "PK\u0003\u0004 not a bundle at all"u8.ToArray();
            fx.WriteRaw("plain.9", bytes);
            var called = false;
            // Taken before the request, so the later comparison counts just the lines this load
            // adds.
            var errorsBefore = fx.ErrorCount();

            fx.Cache.Request("plain", _ => called = true, sync ? ResPriority.Sync : ResPriority.Async);
            // The callback has to run on failure too; if it did not, a caller waiting for it would
            // hang, and here the stepping would not end by its condition.
            fx.StepUntil(() => called);

            Assert.False(fx.Cache.IsResLoaded("plain"));
            Assert.Equal(0, fx.Cache.LoadingCount);
            Assert.True(fx.ErrorCount() > errorsBefore);
            Assert.Null(fx.Cache.LoadObjSync("plain"));
        }

        [Fact]
        public void DamagedAssetBytesLoadTheBundleButTheAssetGivesNoneAndAnErrorLine()
        {
            // The damage sits in the last byte, so the bundle still opens and the fault shows up
            // when the asset itself is read.
            fx.WriteRaw("plain.9", FlipLastByte(fx.BundleBytes("plain")));
            fx.Cache.Request("plain", ResPriority.Sync);
            // Counted after the bundle request, so the new error line must come from reading the
            // asset and not from opening the bundle.
            var errorsBefore = fx.ErrorCount();

            Assert.True(fx.Cache.IsResLoaded("plain"));
            Assert.Null(fx.Cache.LoadObjSync("plain"));
            Assert.True(fx.LoggedError("checksum mismatch"));
            Assert.True(fx.ErrorCount() > errorsBefore);
        }

        [Fact]
        public void MissingBundleLeavesNoEntryAndALaterRequestTriesAgain()
        {
            var load = fx.Cache.Request("later", ResPriority.Async);
            fx.StepUntil(() => load.IsCompleted);

            Assert.False(fx.Cache.IsResLoaded("later"));
            Assert.True(fx.LoggedError("later.9"));

            // The file appears after the failed attempt. The second request can succeed only if
            // the cache did not remember the failure.
            fx.WriteText("later", "now here");
            var found = fx.Cache.LoadObjSync<TextAsset>("later");

            Assert.Equal("now here", found!.Text);
        }

        [Fact]
        public void FailedLoadGivesBackItsHoldsOnTheDependencies()
        {
            // Removes panel's own file but leaves its dependencies in place, so they can load and
            // be held before panel fails.
            File.Delete(Path.Combine(fx.PackageFolder, "panel.9"));

            Assert.Null(fx.Cache.LoadObjSync("panel"));

            Assert.False(fx.Cache.IsResLoaded("panel"));
            Assert.Equal(0, fx.RefOf("atlas"));
            // The failed panel has let go of atlas, while one hold on palette remains until the
            // collection below. That collection must still empty the cache in a single call.
            Assert.Equal(1, fx.RefOf("palette"));
            fx.Cache.GC();
            Assert.Equal(0, fx.Cache.LoadedCount);
        }

        [Fact]
        public void MissingDependencyDoesNotStopTheLoadNorCostAReferenceLater()
        {
            File.Delete(Path.Combine(fx.PackageFolder, "palette.9"));

            var hero = fx.Cache.LoadObjSync("hero");
            Assert.NotNull(hero);
            // The object is usable, yet the bundle does not count as completely loaded because
            // palette is missing.
            Assert.False(fx.Cache.IsResCompleteLoaded("hero"));

            // The dependency arrives later through someone else; the hero never held it.
            fx.WriteText("palette");
            fx.Cache.Request("palette", ResPriority.Sync);
            // This is the one hold on palette. If freeing hero gave back a hold it never took, the
            // count would fall from 1 to 0 and the last check would fail.
            fx.Cache.AddRef("palette");
            fx.Cache.ReturnObj("hero");
            fx.Cache.GCObj("hero");

            Assert.False(fx.Cache.IsResLoaded("hero"));
            Assert.Equal(1, fx.RefOf("palette"));
        }

        [Fact]
        public void ExtraReturnIsLoggedAndCannotFreeAnObjectInUse()
        {
            // A request alone leaves the count at 0, so the return that follows is already one too
            // many. It must leave 0 and not -1.
            fx.Cache.Request("plain", ResPriority.Sync);
            fx.Cache.ReturnObj("plain");
            Assert.True(fx.LoggedError("退还资源时引用计数已为0，忽略：plain"));
            Assert.Equal(0, fx.RefOf("plain"));

            // Taking the object must protect it from the collection. With a count of -1, one more
            // use would only reach 0 and the object could be freed.
            var inUse = fx.Cache.GetLoadedObj("plain");
            fx.Cache.GC();

            Assert.True(fx.Cache.IsResLoaded("plain"));
            Assert.True(inUse.Alive());
        }

        [Fact]
        public void ReturnOfAnUnknownNameIsAWarning()
        {
            fx.Cache.ReturnObj("nothing");
            // Adding a reference to an unknown name is logged as an error, while returning one is
            // checked through the general log.
            fx.Cache.AddRef("nothing");

            Assert.True(fx.Logged("退还资源不在资源列表里：nothing"));
            Assert.True(fx.LoggedError("找不到资源，无法添加引用 > nothing"));
        }

        [Theory]
        [InlineData("../outside")]
        [InlineData("/etc/passwd")]
        [InlineData("sub\\name")]
        [InlineData("c:name")]
        [InlineData("a//b")]
        [InlineData("./plain")]
        public void NameThatIsNotPlainAndRelativeIsRefused(string name)
        {
            // Puts a real bundle outside the package folder, so that a path leading out of it has
            // something to find and a refusal is not just a missing file.
            File.Copy(Path.Combine(fx.PackageFolder, "plain.9"), Path.Combine(fx.World.Root, "outside.9"));
            var called = false;

            fx.Cache.Request(name, _ => called = true, ResPriority.Sync);

            // No frame is stepped before this check: a refused synchronous request must still
            // answer its caller at once.
            Assert.True(called);
            Assert.False(fx.Cache.IsResLoaded(name));
            Assert.True(fx.LoggedError("资源名不合法，拒绝加载：," + name));
        }

        [Fact]
        public void NamesInSubfoldersAreJoined()
        {
            // The slash is part of the bundle name and also a folder on disk, so english/notice is
            // looked for as notice.9 inside english.
            var writer = new BundleWriter("english/notice");
            writer.AddText("english/notice", "hello");
            writer.WriteTo(Path.Combine(fx.PackageFolder, "english", "notice.9"));

            Assert.Equal("hello", fx.Cache.LoadObjSync<TextAsset>("english/notice")!.Text);
        }

        [Fact]
        public void PoolHandsOutOnlyWhatWasAskedFor()
        {
            var hero = fx.Cache.LoadObjSync<SceneObject>("hero")!;
            // Puts the scene object in the pool under hero. The next two requests use the same
            // bundle name but want another asset or type, so a pool keyed by bundle name alone
            // would hand out the wrong object.
            fx.Cache.RecycleObj(hero);

            var notes = fx.Cache.GetLoadedObj("hero", "hero_notes");
            var asText = fx.Cache.GetLoadedObj<TextAsset>("hero");

            Assert.IsType<TextAsset>(notes);
            Assert.Null(asText);
            // Still 1, so neither request took the pooled object out; the matching request below
            // then gets that very instance.
            Assert.Equal(1, fx.Cache.PooledCount("hero"));
            Assert.Same(hero, fx.Cache.GetLoadedObj<SceneObject>("hero"));
        }

        private static byte[] FlipLastByte(byte[] good)
        {
            var bytes = (byte[])good.Clone();
            // XOR with 0xFF inverts the eight bits, for example 0x0F becomes 0xF0, so the byte is
            // sure to change. Working on a clone leaves the caller's array as it was.
            bytes[^1] ^= 0xFF;
            return bytes;
        }
    }
}
