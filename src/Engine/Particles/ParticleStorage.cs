using Engine.Core;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>
/// What the destroyed emitters of one world leave for the next ones: their particle arrays and their draw batches
/// (the mesh with its arrays), so an effect copied into the scene at every hit grows nothing that the copy before
/// it had already grown. A piece given back is free only once the frame it was given back in has been rendered, so
/// nothing drawn in that frame is written over; a particle array is cleared as it is given back. At most
/// <see cref="MaxKept"/> of each kind are kept, the rest go at once; the world's end destroys the kept meshes.
/// Main thread only.
/// </summary>
internal sealed class ParticleStorage
{
    public const int MaxKept = 16;

    private static readonly PerWorld<ParticleStorage> Slot = new(static world => new ParticleStorage(world), static storage => storage.End());

    private readonly RenderSystem rendering;
    private readonly List<Kept<Particle[]>> arrays = new(MaxKept);
    private readonly List<Kept<ParticleBatch>> batches = new(MaxKept);
    private bool ended;

    private ParticleStorage(World world) => rendering = RenderSystem.For(world);

    public static ParticleStorage For(World world) => Slot.For(world);

    /// <summary>The shortest free array of at least <paramref name="length"/> particles, else a new one of that length.</summary>
    public Particle[] TakeParticles(int length)
    {
        var at = ShortestFree(arrays, length, static a => a.Length);
        return at < 0 ? new Particle[length] : TakeAt(arrays, at);
    }

    public void GiveParticles(Particle[] array)
    {
        if (array.Length == 0 || ended || arrays.Count == MaxKept)
        {
            return;
        }

        Array.Clear(array);
        arrays.Add(new Kept<Particle[]>(array, rendering.FrameCount));
    }

    /// <summary>
    /// The free batch with the least room that holds <paramref name="quads"/> quads, named for its new emitter and
    /// drawing nothing until it is built; else a new one.
    /// </summary>
    public ParticleBatch TakeBatch(string emitterName, int quads)
    {
        var at = ShortestFree(batches, Math.Min(quads, ParticleBatch.MaxQuads), static b => b.Capacity);
        if (at < 0)
        {
            return new ParticleBatch(emitterName);
        }

        var batch = TakeAt(batches, at);
        batch.Reuse(emitterName);
        return batch;
    }

    public void GiveBatch(ParticleBatch batch)
    {
        if (ended || batches.Count == MaxKept)
        {
            EngineObject.Destroy(batch.Mesh);
            return;
        }

        batches.Add(new Kept<ParticleBatch>(batch, rendering.FrameCount));
    }

    private int ShortestFree<T>(List<Kept<T>> kept, int atLeast, Func<T, int> size)
    {
        var best = -1;
        for (var i = 0; i < kept.Count; i++)
        {
            // Given back in a frame still being rendered (or not yet rendered): a draw of it may be under way.
            if (kept[i].GivenInFrame >= rendering.FrameCount)
            {
                continue;
            }

            var room = size(kept[i].Piece);
            if (room >= atLeast && (best < 0 || room < size(kept[best].Piece)))
            {
                best = i;
            }
        }

        return best;
    }

    private static T TakeAt<T>(List<Kept<T>> kept, int at)
    {
        var piece = kept[at].Piece;
        kept[at] = kept[^1];
        kept.RemoveAt(kept.Count - 1);
        return piece;
    }

    private void End()
    {
        ended = true;
        foreach (var kept in batches)
        {
            EngineObject.Destroy(kept.Piece.Mesh);
        }

        batches.Clear();
        arrays.Clear();
    }

    private readonly record struct Kept<T>(T Piece, int GivenInFrame);
}
