using BenchmarkDotNet.Running;

if (args is ["--effect-allocations", ..])
{
    // Not a timed benchmark: each step of the skill's effects, one call at a time, round by round.
    var rounds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3;
    var measured = Bench.EffectAllocations.Measure(rounds);
    for (var round = 0; round < measured.Count; round++)
    {
        Console.WriteLine($"round {round + 1}: {measured[round].Sum(static s => s.Bytes)} B");
        foreach (var (step, bytes) in measured[round])
        {
            Console.WriteLine($"  {step,-28} {bytes,8} B");
        }
    }

    return;
}

if (args is ["--battle-allocations", ..])
{
    // Not a timed benchmark: the looping skill's allocations over some thousand frames, which the machine's load
    // does not change.
    var frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3000;
    var (bytes, allocating) = Bench.BattleFrameBenchmarks.MeasureSkillAllocations(frames);
    Console.WriteLine($"{frames} frames of the looping skill: {bytes} B, {(double)bytes / frames:F1} B a frame, {allocating} frames allocated");
    return;
}

if (args is ["--battle-allocations-by-clip", ..])
{
    // The same count, split by clip call and by frame of the round.
    var frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3000;
    Console.Write(Bench.BattleAllocationBreakdown.Measure(frames));
    return;
}

// Runs the benchmarks that the command line selects, e.g. --filter '*' for all of them.
BenchmarkSwitcher.FromAssembly(typeof(Bench.XBufferBenchmarks).Assembly).Run(args);
