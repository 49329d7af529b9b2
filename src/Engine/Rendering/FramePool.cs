using System.Diagnostics.CodeAnalysis;

namespace Engine.Rendering;

/// <summary>
/// Pieces that destroyed objects of one world gave back for the next ones to take instead of growing their own.
/// A piece is free only once the frame it was given back in has been rendered, since a draw of that frame may still
/// read it. At most a fixed number are kept; a piece given back beyond that, or after <see cref="End"/>, is dropped
/// at once. Main thread only.
/// </summary>
internal sealed class FramePool<T> where T : class
{
    private readonly RenderSystem rendering;
    private readonly int maxKept;
    private readonly Func<T, int> room;
    private readonly Action<T>? drop;
    private readonly List<(T Piece, int GivenInFrame)> kept;
    private bool ended;

    /// <param name="rendering">The pipeline whose rendered frames free the pieces.</param>
    /// <param name="maxKept">Most pieces kept.</param>
    /// <param name="room">How much a piece holds, for taking the one that fits best.</param>
    /// <param name="drop">Releases a piece that is not kept (a mesh is destroyed, say).</param>
    public FramePool(RenderSystem rendering, int maxKept, Func<T, int> room, Action<T>? drop = null)
    {
        this.rendering = rendering;
        this.maxKept = maxKept;
        this.room = room;
        this.drop = drop;
        kept = new List<(T, int)>(maxKept);
    }

    /// <summary>The free piece with the least room that holds <paramref name="atLeast"/>, taken out of the pool.</summary>
    public bool TryTake(int atLeast, [NotNullWhen(true)] out T? piece)
    {
        var best = -1;
        var bestRoom = 0;
        for (var i = 0; i < kept.Count; i++)
        {
            if (kept[i].GivenInFrame >= rendering.FrameCount)
            {
                continue;
            }

            var size = room(kept[i].Piece);
            if (size >= atLeast && (best < 0 || size < bestRoom))
            {
                (best, bestRoom) = (i, size);
            }
        }

        if (best < 0)
        {
            piece = null;
            return false;
        }

        piece = kept[best].Piece;
        kept[best] = kept[^1];
        kept.RemoveAt(kept.Count - 1);
        return true;
    }

    public void Give(T piece)
    {
        if (ended || kept.Count == maxKept)
        {
            drop?.Invoke(piece);
            return;
        }

        kept.Add((piece, rendering.FrameCount));
    }

    /// <summary>Drops every kept piece, and from now on every piece given back (the world is ending).</summary>
    public void End()
    {
        ended = true;
        foreach (var (piece, _) in kept)
        {
            drop?.Invoke(piece);
        }

        kept.Clear();
    }
}
