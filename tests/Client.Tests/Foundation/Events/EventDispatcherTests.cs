/*
 * Checks how EventDispatcher adds, calls and removes handlers under an integer id, and pins the
 * global dispatchers and the base event ids. Most tests register handlers that append to the
 * shared calls list, dispatch, and compare the list, which checks both the order and the number of
 * calls. An id can have plain handlers and handlers that receive the Event; the plain ones run
 * first. xUnit creates a new instance for each test, so the dispatcher and the list start empty.
 */
using Client.Tests.Support;
using Orvane;

namespace Client.Tests.Foundation.Events;

public sealed class EventDispatcherTests : IDisposable
{
    /// <summary>
    /// Gives access to the console output, which is how the tests see that an error was logged or
    /// that none was.
    /// </summary>
    private readonly ClientWorld world = new(withScheduler: false);
    private readonly EventDispatcher dispatcher = new();
    private readonly List<string> calls = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Dispatch_calls_plain_handlers_then_event_handlers_in_the_order_added()
    {
        // Added before the plain handlers on purpose: it must still run after them, so order of
        // adding counts only within each kind.
        dispatcher.addListener(5, evt => calls.Add("event1:" + evt.EventId + ":" + evt.Data));
        dispatcher.addListener(5, () => calls.Add("plain1"));
        dispatcher.addListener(5, () => calls.Add("plain2"));
        dispatcher.addListener(5, evt => calls.Add("event2:" + evt.Data));

        dispatcher.dispatchEvent(5, "数据");

        Assert.Equal(["plain1", "plain2", "event1:5:数据", "event2:数据"], calls);
    }

    [Fact]
    public void Dispatch_of_an_id_without_listeners_does_nothing()
    {
        dispatcher.addListener(1, () => calls.Add("other id"));

        dispatcher.dispatchEvent(2);
        dispatcher.dispatchEvent(new Event(3, "x"));

        Assert.Empty(calls);
        Assert.Empty(world.ConsoleLines());
    }

    [Fact]
    public void A_throwing_handler_is_logged_with_the_id_and_the_rest_still_run()
    {
        // The throwing handler comes first, so both a later plain handler and an event handler
        // have to get past its failure.
        dispatcher.addListener((int)BaseEventID.NoticeLoaded, () => throw new InvalidOperationException("公告坏了"));
        dispatcher.addListener((int)BaseEventID.NoticeLoaded, () => calls.Add("plain after"));
        dispatcher.addListener((int)BaseEventID.NoticeLoaded, _ => calls.Add("event"));

        dispatcher.dispatchEvent((int)BaseEventID.NoticeLoaded);

        Assert.Equal(["plain after", "event"], calls);
        var error = Assert.Single(world.ConsoleLines());
        // -999 is the number of NoticeLoaded. Only the start is compared, because the text of an
        // exception goes on with its stack trace.
        Assert.StartsWith("evtId=-999 System.InvalidOperationException: 公告坏了", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Adding_the_same_handler_twice_runs_it_twice_and_removing_takes_one_away()
    {
        Action handler = () => calls.Add("h");
        dispatcher.addListener(7, handler);
        dispatcher.addListener(7, handler);
        dispatcher.dispatchEvent(7);
        Assert.Equal(2, calls.Count);

        dispatcher.removeListener(7, handler);
        calls.Clear();
        dispatcher.dispatchEvent(7);

        Assert.Single(calls);
    }

    [Fact]
    public void Removing_a_handler_that_was_never_added_or_null_changes_nothing()
    {
        dispatcher.addListener(7, () => calls.Add("plain"));
        dispatcher.addListener(7, _ => calls.Add("event"));

        // This lambda is a different delegate from the one added above, though it looks alike, so
        // it matches nothing.
        dispatcher.removeListener(7, () => calls.Add("stranger"));
        dispatcher.removeListener(7, (Action<Event>)(_ => calls.Add("stranger")));
        // The cast picks the overload, since a bare null would fit both kinds of handler.
        dispatcher.removeListener(7, (Action?)null);
        dispatcher.removeListener(8, () => { });
        dispatcher.addListener(7, (Action?)null);
        dispatcher.dispatchEvent(7);

        Assert.Equal(["plain", "event"], calls);
    }

    [Fact]
    public void Removing_a_merged_chain_removes_each_of_its_handlers()
    {
        Action first = () => calls.Add("first");
        Action second = () => calls.Add("second");
        dispatcher.addListener(7, first);
        dispatcher.addListener(7, second);
        dispatcher.addListener(7, () => calls.Add("third"));

        // first + second is one delegate holding two handlers. Both must go, although they were
        // added separately.
        dispatcher.removeListener(7, first + second);
        dispatcher.dispatchEvent(7);

        Assert.Equal(["third"], calls);
    }

    [Fact]
    public void A_handler_added_or_removed_during_a_dispatch_counts_from_the_next_one()
    {
        Action late = () => calls.Add("late");
        Action doomed = () => calls.Add("doomed");
        // Changes the handlers of the id being dispatched. The running dispatch keeps to the
        // handlers it started with: doomed still runs and late does not.
        dispatcher.addListener(9, () =>
        {
            calls.Add("adder");
            dispatcher.addListener(9, late);
            dispatcher.removeListener(9, doomed);
        });
        dispatcher.addListener(9, doomed);

        dispatcher.dispatchEvent(9);
        Assert.Equal(["adder", "doomed"], calls);

        calls.Clear();
        // Takes late out again, so the second dispatch is left with the adder alone. That dispatch
        // adds late once more, too late to be called.
        dispatcher.removeListener(9, late);
        dispatcher.dispatchEvent(9);
        Assert.Equal(["adder"], calls);
    }

    [Fact]
    public void RemoveListeners_and_clear_drop_the_entries()
    {
        dispatcher.addListener(1, () => calls.Add("1"));
        dispatcher.addListener(2, () => calls.Add("2"));
        dispatcher.addListener(3, () => calls.Add("3"));

        // Dropping id 1 must leave id 2 working, so "2" is recorded before clear empties the rest,
        // including id 3.
        dispatcher.removeListeners(1);
        dispatcher.dispatchEvent(1);
        dispatcher.dispatchEvent(2);
        dispatcher.clear();
        dispatcher.dispatchEvent(3);

        Assert.Equal(["2"], calls);
    }

    [Fact]
    public void The_global_dispatchers_are_four_distinct_fixed_ones()
    {
        EventDispatcher[] all = [GED.ED, GED.NED, GED.NED2, GED.GuideED];

        Assert.Equal(4, all.Distinct().Count());
        Assert.Same(GED.ED, GED.ED);
        Assert.Equal(0, Event.NULL.EventId);
        Assert.Null(Event.NULL.Data);
        // Lists all members of BaseEventID, so adding one or changing a number fails here. Sorting
        // keeps the order of declaration out of it.
        Assert.Equal([-1000, -999, -998, -997], Enum.GetValues<BaseEventID>().Select(static id => (int)id).Order());
    }
}
