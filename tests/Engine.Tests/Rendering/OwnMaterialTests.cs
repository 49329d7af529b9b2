/*
 * Checks the private material copy a renderer makes through OwnMaterial, and how a texture offset
 * is stored. The copy replaces the shared material on that renderer alone and is destroyed with
 * its owner. A texture's tiling and offset share one vector, so setting one must keep the other.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class OwnMaterialTests : IDisposable
{
    private readonly TestWorld test = new();

    public void Dispose() => test.Dispose();

    [Fact]
    public void ARendererCopiesASharedMaterialOnceAndTheCopyGoesWithIt()
    {
        var shared = new Material("glow", "Unlit");
        var first = Renderer(shared);
        var second = Renderer(shared);

        var own = first.OwnMaterial(0)!;
        own.SetTextureOffset(Material.MainTexture, new Vector2(1, 2));

        Assert.NotSame(shared, own);
        Assert.Same(own, first.OwnMaterial(0));
        Assert.Same(own, first.Material);
        Assert.Same(shared, second.Material);
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset(Material.MainTexture));
        // Destroying the owner must take the copy with it but leave the shared material, which the
        // second renderer still uses.
        EngineObject.Destroy(first.Owner);
        Assert.False(own.Alive());
        Assert.True(shared.Alive());
    }

    /// <summary>
    /// The renderer holds one material, so 0 is its sole slot; an index on either side gives null
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void ASlotPastTheMaterialsHasNoOwnCopy(int slot) => Assert.Null(Renderer(new Material("glow", "Unlit")).OwnMaterial(slot));

    [Fact]
    public void ATextureOffsetKeepsTheTiling()
    {
        var material = new Material("glow", "Unlit");
        material.SetTextureOffset(Material.MainTexture, new Vector2(0.5f, 0.25f));
        // Tiling sits in x and y, the offset in z and w. With nothing set before, tiling counts as
        // (1, 1).
        Assert.Equal(new Vector4(1, 1, 0.5f, 0.25f), material.Values.ToNamed()["_MainTex_ST"].Vector);

        material.SetVector("_MainTex_ST", new Vector4(2, 3, 0, 0));
        material.SetTextureOffset(Material.MainTexture, new Vector2(4, 5));
        Assert.Equal(new Vector4(2, 3, 4, 5), material.Values.ToNamed()["_MainTex_ST"].Vector);
    }

    private static MeshRenderer Renderer(Material material)
    {
        var renderer = new SceneObject("quad").AddComponent<MeshRenderer>();
        renderer.Material = material;
        return renderer;
    }
}
