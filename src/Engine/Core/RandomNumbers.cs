namespace Engine.Core;

/// <summary>
/// Where a world's random numbers come from. The engine draws from the process's shared generator; tests give a
/// world a source of their own so that a draw is a known number.
/// </summary>
public interface IRandomNumbers
{
    /// <summary>A whole number from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    long Range(long minInclusive, long maxExclusive);
}

/// <summary>The default source: the runtime's shared, thread-safe generator.</summary>
public sealed class SharedRandomNumbers : IRandomNumbers
{
    public long Range(long minInclusive, long maxExclusive) => System.Random.Shared.NextInt64(minInclusive, maxExclusive);
}
