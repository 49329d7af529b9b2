namespace Orvane
{
    /// <summary>An event as the dispatcher hands it to listeners: its id and its data, which may be none.</summary>
    public readonly struct Event
    {
        public static readonly Event NULL;

        public Event(int eventId, object? data = null)
        {
            EventId = eventId;
            Data = data;
        }

        public int EventId { get; }

        public object? Data { get; }
    }

    /// <summary>The launcher's events, all sent on <see cref="GED.ED"/> without data.</summary>
    public enum BaseEventID
    {
        ServerListLoaded = -1000,
        NoticeLoaded = -999,

        /// <summary>Reserved for the game-logic module; this client never sends it.</summary>
        MainCityDollyCmp = -998,
        LoginHistory = -997,
    }

    /// <summary>The four process-wide dispatchers: <see cref="ED"/> carries the launcher's events, the others are the game-logic module's.</summary>
    public static class GED
    {
        public static readonly EventDispatcher ED = new();
        public static readonly EventDispatcher NED = new();
        public static readonly EventDispatcher NED2 = new();
        public static readonly EventDispatcher GuideED = new();
    }
}
