using Engine.Core;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>
/// What the destroyed emitters of one world leave for the next ones: their particle arrays and their draw batches
/// (the mesh with its arrays), so an effect copied into the scene at every hit grows nothing that the copy before
/// it had already grown. Pieces are free once the frame they were given back in has been rendered
/// (<see cref="FramePool{T}"/>); a particle array is cleared as it is given back. The world's end destroys the kept
/// meshes.
/// </summary>
internal sealed class ParticleStorage
{
    public const int MaxKept = 16;

    private static readonly PerWorld<ParticleStorage> Slot = new(static world => new ParticleStorage(world), static storage => storage.End());

    private readonly FramePool<Particle[]> arrays;
    private readonly FramePool<ParticleBatch> batches;

    private ParticleStorage(World world)
    {
        var rendering = RenderSystem.For(world);
        arrays = new FramePool<Particle[]>(rendering, MaxKept, static a => a.Length);
        batches = new FramePool<ParticleBatch>(rendering, MaxKept, static b => b.Capacity, static b => EngineObject.Destroy(b.Mesh));
    }

    public static ParticleStorage For(World world) => Slot.For(world);

    /// <summary>The shortest free array of at least <paramref name="length"/> particles, else a new one of that length.</summary>
    public Particle[] TakeParticles(int length) => arrays.TryTake(length, out var array) ? array : new Particle[length];

    public void GiveParticles(Particle[] array)
    {
        if (array.Length > 0)
        {
            Array.Clear(array);
            arrays.Give(array);
        }
    }

    /// <summary>
    /// The free batch with the least room that holds <paramref name="quads"/> quads, named for its new emitter and
    /// drawing nothing until it is built; else a new one.
    /// </summary>
    public ParticleBatch TakeBatch(string emitterName, int quads)
    {
        if (!batches.TryTake(Math.Min(quads, ParticleBatch.MaxQuads), out var batch))
        {
            return new ParticleBatch(emitterName);
        }

        batch.Reuse(emitterName);
        return batch;
    }

    public void GiveBatch(ParticleBatch batch) => batches.Give(batch);

    private void End()
    {
        arrays.End();
        batches.End();
    }
}
