/*
 * Splits the memory a looping battle skill allocates into the cost of each clip's start and end
 * and a remainder for each frame of a round, and returns the result as text. Measure has every
 * clip asset swapped for a counting one while the skill is stopped, and the replay then creates
 * behaviours that add to one shared dictionary. The replay's warm-up fills that dictionary, so its
 * sums are zeroed before measuring. Each measured frame sets the thread's allocated bytes against
 * the dictionary's growth to find what fell outside the clips.
 */
using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Timelines;

namespace Bench
{
    /// <summary>
    /// Where the looping skill's bytes come from: each clip's start and end counted on its own (the bytes
    /// allocated on the frame's thread inside the call), and the rest of each frame by its frame within the
    /// round (the delayed stops, the tweens' and players' steps, everything outside a clip call). Run by
    /// <c>--battle-allocations-by-clip</c>; each clip of the skill is wrapped so its calls can be counted, then
    /// the skill is played afresh and warmed up as the plain count does.
    /// </summary>
    internal static class BattleAllocationBreakdown
    {
        /// <summary>
        /// Frames are grouped by index modulo this number, so frames 5, 125 and 245 share slot 5.
        /// At the battle's step of 1/60 s it spans 2 s.
        /// </summary>
        private const int RoundFrames = 120;

        public static string Measure(int frames)
        {
            using var battle = new BenchBattle(playing: true);
            var tally = new Dictionary<string, long>(StringComparer.Ordinal);
            battle.RestartSkill(asset => WrapClips(asset, tally));
            // The warm-up inside RestartSkill has already added its own bytes. Zeroing instead of
            // clearing keeps the keys, so later additions overwrite entries; the keys are copied
            // because the loop writes to the dictionary.
            foreach (var call in tally.Keys.ToList())
            {
                tally[call] = 0;
            }

            var outside = new long[RoundFrames];
            var outsideRounds = new int[RoundFrames];
            long total = 0;
            var allocating = 0;
            for (var frame = 0; frame < frames; frame++)
            {
                // Summed before the byte reading because the LINQ sum can itself allocate on this
                // thread; the second sum likewise runs after the frame's bytes are fixed.
                var inClips = tally.Values.Sum();
                var before = GC.GetAllocatedBytesForCurrentThread();
                battle.Step();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                total += bytes;
                allocating += bytes > 0 ? 1 : 0;
                // If a frame allocates 500 B while the tally grows from 1000 to 1300, 200 B fell
                // outside the clips.
                var notInClips = bytes - (tally.Values.Sum() - inClips);
                outside[frame % RoundFrames] += notInClips;
                outsideRounds[frame % RoundFrames] += notInClips > 0 ? 1 : 0;
            }

            // Kept fractional: 180 frames make 1.5 rounds, so a call that allocated 300 B in all
            // is reported as 200 B.
            var rounds = frames / (double)RoundFrames;
            var report = new StringBuilder();
            report.AppendLine(CultureInfo.InvariantCulture, $"{frames} frames ({rounds:F1} rounds): {total} B, {(double)total / frames:F1} B a frame, {allocating} frames allocated; a round:");
            foreach (var (call, bytes) in tally.Where(static t => t.Value != 0).OrderByDescending(static t => t.Value))
            {
                report.AppendLine(CultureInfo.InvariantCulture, $"  {call}: {bytes / rounds:F0} B");
            }

            for (var frame = 0; frame < RoundFrames; frame++)
            {
                if (outside[frame] != 0)
                {
                    report.AppendLine(CultureInfo.InvariantCulture, $"  outside the clip calls, frame {frame} of the round: {outside[frame] / rounds:F0} B ({outsideRounds[frame]} of the rounds)");
                }
            }

            return report.ToString();
        }

        private static void WrapClips(TimelineAsset asset, Dictionary<string, long> tally)
        {
            foreach (var track in asset.Tracks)
            {
                for (var i = 0; i < track.Clips.Count; i++)
                {
                    var clip = track.Clips[i];
                    // The index keeps apart clips of one track that share an asset type and start
                    // time.
                    var label = string.Create(CultureInfo.InvariantCulture, $"{track.Name} {i} ({clip.Asset.GetType().Name} at {clip.Start} s)");
                    track.Clips[i] = new TimelineClip(clip.Start, clip.Duration, new CountedClipAsset(clip.Asset, label, tally));
                }
            }
        }

        /// <summary>Makes the wrapped asset's behaviour and counts what its start and end allocate.</summary>
        private sealed class CountedClipAsset(ClipAsset inner, string label, Dictionary<string, long> tally) : ClipAsset
        {
            /// <summary>
            /// The inner behaviour is taken out of its own playable and wrapped in a new one on the
            /// same graph, so it receives the outer playable in each forwarded call.
            /// </summary>
            public override ClipPlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
                graph.CreatePlayable(new CountedBehaviour(inner.CreatePlayable(graph, owner).Behaviour, label, tally));
        }

        /// <summary>
        /// Bytes allocated by the callbacks forwarded without counting end up in the outside figure
        /// when they run during a measured frame.
        /// </summary>
        private sealed class CountedBehaviour(ClipBehaviour inner, string label, Dictionary<string, long> tally) : ClipBehaviour
        {
            /// <summary>
            /// Joined once at construction, since joining inside a callback would allocate in the
            /// frame being measured.
            /// </summary>
            private readonly string startLabel = label + " start";
            private readonly string endLabel = label + " end";

            public override void OnGraphStart(ClipPlayable playable) => inner.OnGraphStart(playable);

            public override void OnGraphStop(ClipPlayable playable) => inner.OnGraphStop(playable);

            public override void OnPlayableDestroy(ClipPlayable playable) => inner.OnPlayableDestroy(playable);

            public override void OnPrepareFrame(ClipPlayable playable) => inner.OnPrepareFrame(playable);

            public override void OnClipStart(ClipPlayable playable)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                inner.OnClipStart(playable);
                // The difference is computed before Add runs, so any growth of the dictionary is
                // not charged to the clip.
                Add(startLabel, GC.GetAllocatedBytesForCurrentThread() - before);
            }

            public override void OnClipEnd(ClipPlayable playable)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                inner.OnClipEnd(playable);
                Add(endLabel, GC.GetAllocatedBytesForCurrentThread() - before);
            }

            private void Add(string call, long bytes)
            {
                // A label not seen before leaves sum at 0, so its first call creates the entry.
                tally.TryGetValue(call, out var sum);
                tally[call] = sum + bytes;
            }
        }
    }
}
