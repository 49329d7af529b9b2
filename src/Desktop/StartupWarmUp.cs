using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Bundles;
using Engine.Core;
using Engine.Json;
using Engine.Rendering;
using Native.Simulated;
using Orvane;

namespace Desktop;

/// <summary>
/// One-time set-up that every start needs soon, done on pool threads while the main thread goes through the start
/// in order: the JSON library's tables (the reader's search tables, the writer's table of every character), the
/// engine's type index over the client's assemblies, the local time zone, the console's error writer, the
/// system's crypto library (for the module's check and every download), the bundles' checksum library, and the
/// code of the classes the start and its first frame go through. Each cost the main thread milliseconds at its
/// first use; here they cost it nothing, and a main thread that arrives first simply waits for the one it needs,
/// as it would have built it itself.
/// </summary>
internal static class StartupWarmUp
{
    // Strings long enough for the reader's vector search, and one with an escape, as the settings file has.
    private static ReadOnlySpan<byte> SmallDocument =>
        "{\"a key as long as the settings' keys\":[\"a value as long as a stored path\",\"\\u4e2d\\\"\",1.5,true]}"u8;

    // The classes the main thread goes through from the world's making to the splash, in about that order.
    private static readonly Type[] StartClasses =
    [
        typeof(World), typeof(Engine.Settings.SavedSettings), typeof(RenderSystem), typeof(SimulatedNativeSide),
        typeof(SimulatedAndroidDevice), typeof(QsDebuger), typeof(ClientComposition), typeof(SceneObject), typeof(Scene),
        typeof(SceneComponent), typeof(GameStartup), typeof(QsResManager), typeof(QsABManager), typeof(QsBibManager),
        typeof(Bundle), typeof(StoredObject), typeof(StoredComponentTypes), typeof(QsBibResources),
        typeof(StoredRenderAssets), typeof(PackageResources), typeof(QsChannelManager), typeof(QsLocalConfig),
    ];

    // The classes of the first frame and of the quit after it.
    private static readonly Type[] FirstFrameClasses =
    [
        typeof(MainThreadContext), typeof(QsGameSplash), typeof(Engine.Graphics.DisplayList),
        typeof(Engine.Time.FrameTimeState), typeof(Engine.UI.UIStage), typeof(Engine.UI.Panel), typeof(CameraRenderer),
        typeof(PipelineConfigHooks), typeof(QsABDownLoader),
    ];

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
            _ = typeof(GameStartup).Assembly;
            EngineTypeIndex.IndexLoadedAssemblies();
        }, null);
        ThreadPool.UnsafeQueueUserWorkItem(static _ => PrepareCode(StartClasses), null);
        ThreadPool.UnsafeQueueUserWorkItem(static _ => PrepareCode(FirstFrameClasses), null);
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            _ = DateTime.Now;
            _ = Console.Error;
            _ = System.Security.Cryptography.MD5.HashData(ReadOnlySpan<byte>.Empty);
        }, null);

        // The bundles' checksum library, loaded at the first bundle's table, and the forced list's check of the
        // module's file: its MD5 read from a stream and written as hex.
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            _ = Crc32.Compute(ReadOnlySpan<byte>.Empty);
            _ = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Stream.Null));
        }, null);
    }

    /// <summary>
    /// Makes the methods of <paramref name="classes"/> ready to run: their precompiled code found and bound (and
    /// the few methods the images cannot hold compiled), as the runtime does at each method's first call. No
    /// code of theirs runs, static constructors included. Generic methods (which need their type arguments) and
    /// native imports (whose library is bound at their first call) are left to their first call.
    /// </summary>
    private static void PrepareCode(Type[] classes)
    {
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        foreach (var type in classes)
        {
            foreach (var method in type.GetMethods(declared).Concat<MethodBase>(type.GetConstructors(declared)))
            {
                if (!method.IsAbstract && !method.ContainsGenericParameters && (method.Attributes & MethodAttributes.PinvokeImpl) == 0)
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
            }
        }
    }
}
