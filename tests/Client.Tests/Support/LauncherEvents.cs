/*
 * Construction subscribes one counting closure per event and disposal hands the same delegates
 * back, so a test must create it before the events it wants counted.
 */
using Orvane;

namespace Client.Tests.Support;

/// <summary>Counts the launcher's events on the global dispatcher while a test runs, and stops listening afterwards.</summary>
internal sealed class LauncherEvents : IDisposable
{
    private readonly Dictionary<BaseEventID, Action> listeners = new();
    private readonly Dictionary<BaseEventID, int> counts = new();

    public LauncherEvents()
    {
        foreach (var id in new[] { BaseEventID.ServerListLoaded, BaseEventID.NoticeLoaded, BaseEventID.LoginHistory })
        {
            // Seeded because the listener's increment reads the entry first and would throw on a
            // missing key.
            counts[id] = 0;
            listeners[id] = () => counts[id]++;
            GED.ED.addListener((int)id, listeners[id]);
        }
    }

    /// <summary>
    /// Gives 0 for a subscribed event not yet raised; an id outside the constructor's three throws
    /// KeyNotFoundException.
    /// </summary>
    public int this[BaseEventID id] => counts[id];

    public void Dispose()
    {
        foreach (var (id, listener) in listeners)
        {
            GED.ED.removeListener((int)id, listener);
        }
    }
}
