using Engine.Core;
using Engine.Json;

namespace Desktop;

/// <summary>
/// One-time set-up that every start needs soon, done on pool threads while the main thread goes through the start
/// in order: the JSON library's tables (the reader's search tables, the writer's table of every character), the
/// engine's type index over the client's assemblies, the local time zone, the console's error writer and the
/// system's crypto library (for the module's check and every download). Each cost the main thread milliseconds at
/// its first use; here they cost it nothing, and a main thread that arrives first simply waits for the one it
/// needs, as it would have built it itself.
/// </summary>
internal static class StartupWarmUp
{
    // Strings long enough for the reader's vector search, and one with an escape, as the settings file has.
    private static ReadOnlySpan<byte> SmallDocument =>
        "{\"a key as long as the settings' keys\":[\"a value as long as a stored path\",\"\\u4e2d\\\"\",1.5,true]}"u8;

    public static void Begin()
    {
        // The settings file is read first, within milliseconds of the start, and the main thread waits for the
        // reader's set-up when it gets there first: the reader has a thread to itself, and the writer, which the
        // same file needs only later, is set up apart from it, from a document made in code.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => JNode.Parse(SmallDocument), null);
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            var document = JNode.NewObject();
            document["a key as long as the settings' keys"] = JNode.Of("a value as long as a stored path, \u4e2d\"");
            document.ToJson();
        }, null);

        // Naming a type of the client loads its assembly, so the index reads it here rather than at the first
        // stored object; assemblies loaded later are read at the next look-up, as always.
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            _ = typeof(Orvane.GameStartup).Assembly;
            EngineTypeIndex.IndexLoadedAssemblies();
        }, null);
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            _ = DateTime.Now;
            _ = Console.Error;
            _ = System.Security.Cryptography.MD5.HashData(ReadOnlySpan<byte>.Empty);
        }, null);
    }
}
