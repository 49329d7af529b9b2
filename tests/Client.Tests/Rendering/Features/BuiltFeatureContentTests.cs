/*
 * Loads the built shader list and compares its content with what the code expects. One test checks
 * the feature types of the three quality pipelines against the order FeaturePipelines gives; the
 * other looks shaders up by name and checks their passes.
 */
using Client.Tests.Support;
using Engine.Rendering;
using Orvane;
using TestSupport;

namespace Client.Tests.Rendering.Features;

/// <summary>The effect shaders and quality pipelines as the build stores them and the start-up finds them.</summary>
public sealed class BuiltFeatureContentTests : IDisposable
{
    private readonly ClientWorld client = new();

    public void Dispose() => client.Dispose();

    [Fact]
    public void Every_quality_pipeline_of_the_shader_list_runs_the_features_in_the_feature_set_order()
    {
        var list = BuiltPackage.LoadShaderList().GetComponent<ShaderList>()!;
        var order = new FeaturePipelines().Features().Select(static f => f.GetType()).ToArray();

        foreach (var asset in new[] { list.highQualitPipelineAsset, list.middleQualityPipelineAsset, list.lowQualityPipelineAsset })
        {
            // Single fails unless a pipeline has exactly one renderer. Types are compared by
            // position, so a feature that only changes place fails as well.
            Assert.Equal(order, asset!.Renderers.Single().Features.Select(static f => f.GetType()));
        }

        Assert.False(list.lowQualityPipelineAsset!.SupportsHdr);
    }

    /// <summary>
    /// The order of the names matters because passes are drawn by number: in the blur shader
    /// WriteBack has to be at index 3, the pass BlurTests sees writing to the camera image.
    /// </summary>
    [Theory]
    [InlineData(BloomFeature.ShaderName, new[] { "Presample", "Downsample", "Upsample", "Composite" })]
    [InlineData(StreakFeature.ShaderName, new[] { "Prefilter", "Downsample", "Upsample", "Composite" })]
    [InlineData(BlurPass.ShaderName, new[] { "Reduce", "BlurX", "BlurY", "WriteBack", "LowVeil" })]
    [InlineData(RadialBlurFeature.ShaderName, new[] { "RadialBlur" })]
    [InlineData(RgbSplitFeature.ShaderName, new[] { "RgbSplit" })]
    [InlineData(ScreenNoiseFeature.ShaderName, new[] { "ScreenNoise" })]
    [InlineData(ScreenBlackWhiteFeature.ShaderName, new[] { "BlackWhite" })]
    [InlineData(SceneSwitchFeature.ShaderName, new[] { "Switch" })]
    [InlineData(Scene3DDarkFeature.ShaderName, new[] { "Veil" })]
    [InlineData(BattleActorHighLightFeature.ShaderName, new[] { "Veil" })]
    [InlineData("Game/Water", new[] { "Forward" })]
    [InlineData("Game/ActorLit", new[] { "Forward", "ActorDepth" })]
    public void The_features_find_their_shader_through_the_list_with_its_passes_in_index_order(string name, string[] passes)
    {
        // Called for its effect on the lookup below; the returned list isn't needed.
        BuiltPackage.LoadShaderList();

        var shader = PipelineRes.GetShader(name);

        Assert.Equal(passes, shader!.Passes.Select(static p => p.Name));
        Assert.All(shader.Passes, static p => Assert.Contains("void main()", p.VertexSource));
    }
}
