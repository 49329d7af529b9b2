using Engine.Core;
using TestSupport;

namespace Engine.Tests.Core;

public sealed class PerWorldTests
{
    [Fact]
    public void Each_world_starts_from_a_fresh_value_and_keeps_its_own()
    {
        var made = 0;
        var counts = new PerWorld<List<int>>(() =>
        {
            made++;
            return new List<int>();
        });

        using (new TestWorld())
        {
            counts.Value.Add(1);
            counts.Value.Add(2);
            Assert.Equal(new[] { 1, 2 }, counts.Value);
        }

        using (new TestWorld())
        {
            Assert.Empty(counts.Value);
        }

        Assert.Equal(2, made);
    }

    [Fact]
    public void A_value_set_in_a_world_is_gone_in_the_next_and_the_default_returns()
    {
        var singleton = new PerWorld<string?>();
        using (new TestWorld())
        {
            singleton.Value = "made";
        }

        using var next = new TestWorld();
        Assert.Null(singleton.Value);
    }

    [Fact]
    public void Endings_run_once_as_the_world_is_disposed_latest_used_first_and_a_failing_one_stops_none_other()
    {
        var ended = new List<string>();
        var first = new PerWorld<string>(static () => "first", ended.Add);
        var failing = new PerWorld<string>(static () => "failing", static _ => throw new InvalidOperationException("broken"));
        var second = new PerWorld<string>(static () => "second", ended.Add);

        var test = new TestWorld();
        _ = first.Value;
        _ = failing.Value;
        _ = second.Value;
        test.Dispose();
        test.World.Dispose();

        Assert.Equal(new[] { "second", "first" }, ended);
    }

    [Fact]
    public void Without_a_running_world_there_is_no_value()
    {
        var singleton = new PerWorld<object?>();
        new TestWorld().Dispose();

        Assert.Throws<InvalidOperationException>(() => singleton.Value);
    }
}
