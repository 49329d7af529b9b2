using Engine.Core;

namespace Native.Simulated;

/// <summary>
/// How the simulated native sides answer: a one-text message to a public method of a named scene object,
/// delivered on the main thread at the next frame, never inside the call that caused it, as a device's native
/// code answers later from its own thread.
/// </summary>
internal sealed class NativeMessenger(World world)
{
    public World World => world;

    public void SendLater(string objectName, string method, string? text) =>
        world.MainContext.Post(_ => world.SendMessage(objectName, method, text), null);

    /// <summary>
    /// Like <see cref="SendLater"/>, but a message whose object is gone by then is dropped without a word: a
    /// native side that answers every launch cannot know whether the client still waits.
    /// </summary>
    public void SendLaterIfPresent(string objectName, string method, string? text) =>
        world.MainContext.Post(_ =>
        {
            if (world.Find(objectName) != null)
            {
                world.SendMessage(objectName, method, text);
            }
        }, null);

    /// <summary>From a worker thread; <see cref="World.SendMessage"/> hands it to the main thread.</summary>
    public void SendFromWorker(string objectName, string method, string text) =>
        world.SendMessage(objectName, method, text);
}
