using Client.Tests.Resources;
using Engine.HotUpdate;
using Orvane;

namespace Client.Tests.Launcher.Module;

/// <summary>Where the game-logic module comes from, with the built package's pack as the built-in source.</summary>
public sealed class HotUpdateAppTests : IDisposable
{
    private static readonly string BuiltPackage = Path.Combine(AppContext.BaseDirectory, "package");

    private readonly SourcesWorld world = new();

    public HotUpdateAppTests()
    {
        File.Copy(Path.Combine(BuiltPackage, QsBibConf.ResName), world.PackagePath(QsBibConf.ResName));
        ModuleLoader.ResetRecords();
    }

    public void Dispose()
    {
        HotUpdateApp.AllowWritableFolderModule = false;
        ModuleLoader.ResetRecords();
        world.Dispose();
    }

    /// <summary>Some other assembly's bytes, so the test can tell which source was loaded.</summary>
    private static byte[] OtherModule => File.ReadAllBytes(typeof(Xunit.Assert).Assembly.Location);

    private string StreamingModule => Path.Combine(world.Client.Environment.StreamingFolder, HotUpdateApp.GameDllName);

    private string WritableModule => Path.Combine(world.Client.Environment.WritableFolder, HotUpdateApp.GameDllName);

    [Fact]
    public void Without_other_copies_the_packed_module_is_loaded_with_every_metadata_image()
    {
        Assert.Equal(0, HotUpdateApp.Run());

        Assert.Equal("GameLogic", HotUpdateApp.GameAssembly!.GetName().Name);
        Assert.Equal(HotUpdateApp.AOTMetaAssemblyNames, ModuleLoader.LoadedMetadata.Select(static image => image.Name));
    }

    [Theory]
    [InlineData(true, false, true, "xunit.assert")]
    [InlineData(true, true, true, "xunit.assert")]
    [InlineData(false, true, true, "xunit.assert")]
    [InlineData(false, true, false, "GameLogic")]
    public void The_streaming_copy_comes_first_and_a_writable_copy_runs_only_in_a_debug_start(
        bool inStreaming, bool inWritable, bool debugStart, string loaded)
    {
        if (inStreaming)
        {
            File.WriteAllBytes(StreamingModule, OtherModule);
        }

        if (inWritable)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(WritableModule)!);
            File.WriteAllBytes(WritableModule, OtherModule);
        }

        HotUpdateApp.AllowWritableFolderModule = debugStart;
        HotUpdateApp.Run();

        Assert.Equal(loaded, HotUpdateApp.GameAssembly!.GetName().Name);
    }

    [Fact]
    public void A_second_run_loads_the_module_again()
    {
        HotUpdateApp.Run();
        var first = HotUpdateApp.GameAssembly;
        HotUpdateApp.Run();

        Assert.NotSame(first, HotUpdateApp.GameAssembly);
        Assert.Equal(HotUpdateApp.AOTMetaAssemblyNames.Count * 2, ModuleLoader.LoadedMetadata.Count);
    }
}
