/*
 * Checks how the render texture pool reuses and ages its textures, driving it directly without a
 * world or a backend. Textures are taken with Get and given back with Release, and repeated
 * EndFrame calls stand for passing time.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class RenderTexturePoolTests
{
    private const int FramesBeforeDrop = 120;

    private static readonly RenderTextureDescriptor Descriptor = new(64, 32);

    [Fact]
    public void Textures_given_back_and_not_asked_for_again_are_destroyed_and_one_still_lent_is_kept()
    {
        using var pool = new RenderTexturePool();
        var (a, b, c) = (pool.Get(Descriptor), pool.Get(Descriptor), pool.Get(Descriptor));
        pool.Release(a);
        pool.Release(b);
        pool.Release(c);

        // The last one given back comes out first and stays out while its record of use grows old.
        Assert.Same(c, pool.Get(Descriptor));
        // One frame more than the limit, so that the idle textures are past it wherever the
        // boundary falls.
        EndFrames(pool, FramesBeforeDrop + 1);

        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.False(c.IsDestroyed);
        pool.Release(c);
        Assert.Same(c, pool.Get(Descriptor));
        Assert.NotSame(a, pool.Get(Descriptor));
        // Three textures from the start plus one made because a and b were destroyed and c was out
        // again.
        Assert.Equal(4, pool.Created);
    }

    [Fact]
    public void Destroying_unused_textures_allocates_nothing()
    {
        using var pool = new RenderTexturePool();
        var textures = Enumerable.Range(0, 12).Select(_ => pool.Get(Descriptor)).ToList();
        // All twelve are made and returned before the measurement starts, so the byte count covers
        // only the EndFrame calls that destroy them.
        textures.ForEach(pool.Release);

        var before = GC.GetAllocatedBytesForCurrentThread();
        EndFrames(pool, FramesBeforeDrop + 1);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(textures, static t => Assert.True(t.IsDestroyed));
    }

    private static void EndFrames(RenderTexturePool pool, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            pool.EndFrame();
        }
    }
}
