using Engine.Core;

namespace Client.Tests.Support;

/// <summary>Random numbers a test chooses: each draw takes the next scripted value, which must lie in the asked range.</summary>
internal sealed class ScriptedRandomNumbers : IRandomNumbers
{
    private readonly Queue<long> values;

    public ScriptedRandomNumbers(params long[] values) => this.values = new Queue<long>(values);

    /// <summary>The ranges asked for, as (minimum, exclusive maximum).</summary>
    public List<(long Min, long MaxExclusive)> Asked { get; } = new();

    public long Range(long minInclusive, long maxExclusive)
    {
        Asked.Add((minInclusive, maxExclusive));
        var value = values.Dequeue();
        Assert.InRange(value, minInclusive, maxExclusive - 1);
        return value;
    }
}
