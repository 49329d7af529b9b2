using Engine.Core;
using Engine.Testing;
using Orvane;

namespace Bench
{
    /// <summary>
    /// The managed bytes of each step of the sample skill's effects, taken one call at a time in the battle standing
    /// idle (whose frames allocate nothing): the added effect object as its clip takes, places, runs and destroys it,
    /// and the target's fire switched on, burning and switched off as its toggle does. Rounds after the first show
    /// what a looping skill pays each time; run by <c>--effect-allocations</c>.
    /// </summary>
    internal static class EffectAllocations
    {
        private const double FrameSeconds = 1.0 / 60.0;
        private const string EffectName = "effect_sparks";
        private const string EffectParent = "enemy_01/model/fighter/hips/spine/hang_hit";
        private const string Actor = "enemy_01";

        /// <summary>Per round, each step's name and bytes.</summary>
        public static List<List<(string Step, long Bytes)>> Measure(int rounds)
        {
            using var battle = new BenchBattle(playing: false);
            var world = World.Current;
            var parent = world.Find(EffectParent)?.Transform ?? throw new InvalidOperationException("no " + EffectParent);
            // Switched off until the skill's hit, so found under its actor.
            var fire = world.Find(Actor)?.Transform.Find("fire")?.Owner ?? throw new InvalidOperationException("no fire under " + Actor);
            var cache = QsResManager.Singleton;
            var result = new List<List<(string, long)>>();
            for (var round = 0; round < rounds; round++)
            {
                var steps = new List<(string, long)>();
                SceneObject? effect = null;
                steps.Add(("effect: clone", Count(() => effect = cache.LoadObjSync(EffectName) as SceneObject)));
                steps.Add(("effect: re-parent", Count(() => effect!.Transform.SetParent(parent, keepWorld: false))));
                steps.Add(("effect: first frame", Count(() => battle.Step())));
                steps.Add(("effect: 47 frames more", Count(() => world.StepFrames(47, FrameSeconds))));
                steps.Add(("effect: destroy and return", Count(() =>
                {
                    EngineObject.Destroy(effect);
                    cache.ReturnObj(EffectName);
                })));
                steps.Add(("fire: switch on", Count(() => fire.SetActive(true))));
                steps.Add(("fire: first frame", Count(() => battle.Step())));
                steps.Add(("fire: 47 frames more", Count(() => world.StepFrames(47, FrameSeconds))));
                steps.Add(("fire: switch off", Count(() => fire.SetActive(false))));
                steps.Add(("idle: 24 frames", Count(() => world.StepFrames(24, FrameSeconds))));
                result.Add(steps);
            }

            return result;
        }

        private static long Count(Action step)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            step();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }
}
