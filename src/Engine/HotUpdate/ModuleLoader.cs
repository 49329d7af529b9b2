using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.InteropServices;
using System.Runtime.Loader;
using Engine.Logging;

namespace Engine.HotUpdate;

/// <summary>How a supplementary metadata image relates to the ahead-of-time module it stands for.</summary>
public enum MetadataMode
{
    /// <summary>The image matches the module exactly.</summary>
    Consistent,

    /// <summary>The image may hold more than the module.</summary>
    SuperSet,
}

/// <summary>
/// Loads code modules from bytes at run time. A loaded module's references to the engine and the system
/// resolve to the copies the host already runs, so the module and the host share one set of types and one
/// process-wide state.
/// </summary>
public static class ModuleLoader
{
    private static readonly List<(string Name, string Assembly, int Length, MetadataMode Mode)> Metadata = new();
    private static readonly object Gate = new();

    /// <summary>The supplementary metadata images recorded so far, in load order.</summary>
    public static IReadOnlyList<(string Name, string Assembly, int Length, MetadataMode Mode)> LoadedMetadata
    {
        get
        {
            lock (Gate)
            {
                return Metadata.ToArray();
            }
        }
    }

    /// <summary>Loads a module from its bytes; each call gives a fresh load context and a fresh module.</summary>
    public static Assembly LoadModule(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        // A context of its own, with no resolution of its own: every reference the module makes (the engine, the
        // client, the system) goes on to the default context, which hands back the copy the host runs. A resolver
        // that returned those copies itself would share them as well, but the runtime checks what a resolver returns
        // with a culture-aware name comparison, whose first use costs the hand-over milliseconds.
        var context = new AssemblyLoadContext("game-module", isCollectible: false);
        using var stream = new MemoryStream(image, writable: false);
        return context.LoadFromStream(stream);
    }

    /// <summary>
    /// Checks and records a supplementary metadata image. .NET compiles generic instances on demand, so the image
    /// needs no further work; it must still be a readable metadata image, and it is kept on record (under the
    /// assembly name it declares) so callers and tests can see what was supplied. Returns 0, or 1 for bytes that
    /// are no metadata image, which are logged and not recorded.
    /// </summary>
    public static int LoadSupplementaryMetadata(string name, byte[] image, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        string declared;
        try
        {
            // The image is only read here, so the reader works on the caller's array instead of a copy of it
            // (the runtime library's metadata alone is megabytes, copied on every hand-over).
            using var provider = MetadataReaderProvider.FromMetadataImage(ImmutableCollectionsMarshal.AsImmutableArray(image));
            var reader = provider.GetMetadataReader();
            declared = reader.IsAssembly ? reader.GetString(reader.GetAssemblyDefinition().Name) : string.Empty;
        }
        catch (BadImageFormatException failure)
        {
            EngineLog.Warning($"supplementary metadata {name} is no metadata image: {failure.Message}");
            return 1;
        }

        lock (Gate)
        {
            Metadata.Add((name, declared, image.Length, mode));
        }

        return 0;
    }

    /// <summary>Forgets the recorded metadata (tests).</summary>
    public static void ResetRecords()
    {
        lock (Gate)
        {
            Metadata.Clear();
        }
    }
}
