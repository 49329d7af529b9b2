/*
 * Checks that per-world state is made on demand for the running TestWorld, kept apart between
 * worlds and ended with the world that made it. Each test creates its PerWorld or
 * PerWorldSingleton first and then opens worlds one after another. Constructing a TestWorld makes
 * it the world that Value and Instance resolve against, and disposing it ends that. The holder
 * outlives the worlds, so a value that leaked would show up in the next one.
 */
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

        // Value was read several times in the first world, so a count of 2 means one factory run
        // per world, not one per read.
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
        // No factory was given, so a fresh world falls back to the default of the type, here null.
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
        // These reads create the values, and their order decides the endings: second, failing,
        // first.
        _ = first.Value;
        _ = failing.Value;
        _ = second.Value;
        test.Dispose();
        // The world was already ended by the line above; disposing it again must not add to the
        // list.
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

    [Fact]
    public void A_singleton_is_made_once_in_a_world_on_first_use_and_ended_only_where_it_was_made()
    {
        var ended = new List<object>();
        var single = new PerWorldSingleton<object>(static () => new object(), ended.Add);

        var used = new TestWorld();
        // Made only looks and leaves the singleton uncreated; Instance is what creates it.
        Assert.Null(single.Made);
        var instance = single.Instance;
        Assert.Same(instance, single.Instance);
        Assert.Same(instance, single.Made);
        used.Dispose();
        used.World.Dispose();

        var unused = new TestWorld();
        Assert.Null(single.Made);
        unused.Dispose();
        unused.World.Dispose();

        // The second world only looked at Made, so it had nothing to end.
        Assert.Equal(new[] { instance }, ended);
    }

    [Fact]
    public void A_forgotten_singleton_is_made_anew_on_the_next_use()
    {
        var single = new PerWorldSingleton<object>(static () => new object());
        using var test = new TestWorld();

        var first = single.Instance;
        single.Forget();

        Assert.Null(single.Made);
        Assert.NotSame(first, single.Instance);
    }

    [Fact]
    public void A_worlds_value_is_made_for_that_world_and_a_given_one_replaces_it_whether_made_or_not()
    {
        var owners = new PerWorld<World>(static world => world);
        var given = new PerWorld<string>(static () => "made");
        using var test = new TestWorld();

        Assert.Same(test.World, owners.For(test.World));
        // Set comes before any read here, so the factory's "made" must not appear afterwards.
        given.Set(test.World, "given first");
        Assert.Equal("given first", given.Value);
        given.Set(test.World, "given again");
        Assert.Equal("given again", given.For(test.World));
    }
}
