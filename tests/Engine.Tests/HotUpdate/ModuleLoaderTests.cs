/*
 * Gives ModuleLoader.LoadSupplementaryMetadata one real image and four junk bytes, then checks the
 * return codes and LoadedMetadata. The records are static, so they are reset before the loads and
 * again in Dispose.
 */
using System.Reflection.PortableExecutable;
using Engine.HotUpdate;

namespace Engine.Tests.HotUpdate;

public sealed class ModuleLoaderTests : IDisposable
{
    public void Dispose() => ModuleLoader.ResetRecords();

    [Fact]
    public void A_metadata_image_is_recorded_under_its_assembly_name_and_other_bytes_are_refused()
    {
        ModuleLoader.ResetRecords();
        using var reader = new PEReader(File.OpenRead(typeof(ModuleLoader).Assembly.Location));
        // Only the metadata block of the assembly is taken, not the whole file, and the recorded
        // length is that of this block.
        var image = reader.GetMetadata().GetContent().ToArray();

        Assert.Equal(0, ModuleLoader.LoadSupplementaryMetadata("Engine.dll", image, MetadataMode.SuperSet));
        Assert.Equal(1, ModuleLoader.LoadSupplementaryMetadata("Broken.dll", new byte[] { 1, 2, 3, 4 }, MetadataMode.SuperSet));

        var recorded = Assert.Single(ModuleLoader.LoadedMetadata);
        Assert.Equal(("Engine.dll", "Engine", image.Length, MetadataMode.SuperSet), recorded);
    }
}
