/*
 * Checks what is left after a bundle is unloaded. Each test builds a bundle in memory, loads
 * objects from it, calls Unload and then looks at the bundle, the objects and the engine's
 * look-ups by name. The flag given to Unload decides whether the objects handed out die with the
 * bundle or live on without it.
 */
using Engine.Bundles;
using Engine.Core;

namespace Engine.Tests.Bundles;

public sealed class BundleUnloadTests : IDisposable
{
    private readonly BundleFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Unloading_with_objects_destroys_what_the_bundle_handed_out()
    {
        var bundle = Bundle.LoadFromMemory(BundleFixture.IconBundle())!;
        var texture = bundle.LoadAsset<Texture>("icons")!;
        var sprite = bundle.LoadAsset<Sprite>("icons")!;

        bundle.Unload(unloadLoadedAssets: true);

        Assert.False(bundle.Alive());
        Assert.False(texture.Alive());
        Assert.False(sprite.Alive());
        Assert.Null(Bundle.FindLoaded("icons"));
    }

    [Fact]
    public void Unloading_without_objects_keeps_them_usable_but_loads_no_more()
    {
        var bundle = Bundle.LoadFromMemory(BundleFixture.IconBundle())!;
        var texture = bundle.LoadAsset<Texture>("icons")!;

        // With false the texture must keep its own pixels, since it is read after the bundle has
        // gone.
        bundle.Unload(unloadLoadedAssets: false);

        Assert.True(texture.Alive());
        Assert.Equal(8, texture.Width);
        Assert.Equal(32 * 4, texture.Pixels.Length);
        Assert.Null(bundle.LoadAsset("readme"));
        Assert.Empty(bundle.LoadAllAssets());
        Assert.False(bundle.Contains("readme"));
        // Three calls were made on the unloaded bundle, yet exactly one error is expected among
        // them.
        Assert.Contains("has been unloaded", Assert.Single(fixture.Errors));
    }

    [Fact]
    public void Unloading_twice_and_reloading_the_same_bytes_work()
    {
        var bytes = BundleFixture.IconBundle();
        var first = Bundle.LoadFromMemory(bytes)!;
        first.Unload(unloadLoadedAssets: true);
        // The second call meets a bundle already dead and must change nothing, so that the same
        // bytes and name can be loaded again below.
        first.Unload(unloadLoadedAssets: true);

        var again = Bundle.LoadFromMemory(bytes)!;

        Assert.True(again.LoadAsset<Texture>("icons").Alive());
        Assert.Same(again, Bundle.FindLoaded("icons"));
    }

    [Fact]
    public void Shaders_leave_the_engine_look_up_with_their_bundle_objects()
    {
        var writer = new BundleWriter("shaders");
        writer.AddShader("Test/Glow", "glow source");
        var bundle = Bundle.LoadFromMemory(writer.ToBytes())!;
        var shader = bundle.LoadAsset<Shader>("Test/Glow")!;

        Assert.Same(shader, Shader.Find("Test/Glow"));
        Assert.Equal("glow source", shader.Source);
        bundle.Unload(unloadLoadedAssets: true);
        Assert.Null(Shader.Find("Test/Glow"));
    }
}
