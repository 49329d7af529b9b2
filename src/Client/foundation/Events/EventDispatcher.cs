using System.Globalization;

namespace Orvane
{
    /// <summary>
    /// A synchronous publish-subscribe bus keyed by integer event ids. Dispatching calls the listeners at once on
    /// the dispatching thread; a listener that throws is logged and never reaches the sender. Listeners and
    /// dispatches belong to the main thread, so nothing is locked.
    /// </summary>
    public class EventDispatcher
    {
        /// <summary>The listeners of one id: those without arguments and those that take the event.</summary>
        public sealed class EvtHandInfo
        {
            public Action? handler1;
            public Action<Event>? handler2;
        }

        private readonly Dictionary<int, EvtHandInfo> mEventHandlers = new();

        public void addListener(int evtType, Action? handler)
        {
            if (handler == null)
            {
                return;
            }

            EntryOf(evtType).handler1 += handler;
        }

        public void addListener(int evtType, Action<Event>? handler)
        {
            if (handler == null)
            {
                return;
            }

            EntryOf(evtType).handler2 += handler;
        }

        /// <summary>Removes one occurrence of each delegate of <paramref name="handler"/>; the id's entry stays, possibly empty.</summary>
        public void removeListener(int evtType, Action? handler)
        {
            if (handler == null || !mEventHandlers.TryGetValue(evtType, out var entry))
            {
                return;
            }

            foreach (var single in handler.GetInvocationList())
            {
                entry.handler1 = (Action?)Delegate.Remove(entry.handler1, single);
            }
        }

        public void removeListener(int evtType, Action<Event>? handler)
        {
            if (handler == null || !mEventHandlers.TryGetValue(evtType, out var entry))
            {
                return;
            }

            foreach (var single in handler.GetInvocationList())
            {
                entry.handler2 = (Action<Event>?)Delegate.Remove(entry.handler2, single);
            }
        }

        public void removeListeners(int evtType) => mEventHandlers.Remove(evtType);

        public void dispatchEvent(int evtType) => dispatchEvent(new Event(evtType));

        public void dispatchEvent(int evtType, object? data) => dispatchEvent(new Event(evtType, data));

        /// <summary>
        /// Calls the id's listeners without arguments, then those that take the event, each in the order added.
        /// The chains are taken as they stand when the dispatch begins, so listeners added or removed by a listener
        /// count from the next dispatch on; a listener that throws is logged and the others still run.
        /// </summary>
        public void dispatchEvent(Event evt)
        {
            if (!mEventHandlers.TryGetValue(evt.EventId, out var entry))
            {
                return;
            }

            var withoutArguments = entry.handler1;
            var withEvent = entry.handler2;
            void Report(Exception failure) =>
                QsDebuger.Err(string.Format(CultureInfo.InvariantCulture, "evtId={0} {1}", evt.EventId, failure));

            GuardedCall.Invoke(withoutArguments, Report);
            GuardedCall.Invoke(withEvent, evt, Report);
        }

        public void clear() => mEventHandlers.Clear();

        private EvtHandInfo EntryOf(int evtType)
        {
            if (!mEventHandlers.TryGetValue(evtType, out var entry))
            {
                entry = new EvtHandInfo();
                mEventHandlers[evtType] = entry;
            }

            return entry;
        }
    }
}
