/*
 * Checks how JSON descriptions of shaders, meshes and pipelines become engine objects, and which
 * of them are refused. Each test passes a literal to one StoredRenderAssets method and inspects
 * the result; no world is stepped. DecodeShader takes raw bytes and falls back to a plain source
 * shader when they hold no description, while the Parse methods take parsed JSON and throw.
 * Features and feature sets are looked up by type name, which is how TwoQueuingFeatures at the end
 * is reached from a string.
 */
using System.Text;
using Engine.Json;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class StoredRenderAssetTests
{
    [Fact]
    public void A_described_shader_has_its_passes_tags_state_keywords_and_property_defaults()
    {
        var payload = Encoding.UTF8.GetBytes("""
            { "properties": [ { "name": "_Tint", "color": [1, 0.5, 0, 1] }, { "name": "_Power", "float": 2 } ],
              "passes": [ { "name": "Glow", "tags": { "LightMode": "Forward", "Queue": "Transparent" },
                            "state": { "blend": ["SrcAlpha", "One"], "zwrite": false, "cull": "Off",
                                       "stencil": { "ref": 2, "comp": "Equal", "pass": "Keep" } },
                            "keywords": ["_SOFT", "", "_RIM"], "vertex": "void main(){}", "fragment": "void main(){}" } ] }
            """);

        var shader = StoredRenderAssets.DecodeShader("Stored/Glow", payload);

        var pass = Assert.Single(shader.Passes);
        // The empty keyword in the list is dropped: had it been kept, the joined text would have
        // two spaces in the middle. LightMode is read from the tags.
        Assert.Equal(("Glow", "Forward", "_SOFT _RIM"), (pass.Name, pass.LightMode, string.Join(' ', pass.Keywords)));
        Assert.Equal("Transparent", pass.Tags["Queue"]);
        // The blend pair is source factor first, then destination.
        Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.One, false, CullMode.Off), (pass.State.SourceBlend, pass.State.DestinationBlend, pass.State.DepthWrite, pass.State.Cull));
        // The description has no switch for the stencil test; giving a stencil block is enough to
        // enable it.
        Assert.Equal((true, (byte)2, CompareFunction.Equal), (pass.State.Stencil.Enabled, pass.State.Stencil.Reference, pass.State.Stencil.Compare));
        Assert.Equal(2f, shader.Properties.Single(static p => p.Name == "_Power").Default.Float);
        // The material sets nothing itself, so its transparency comes from the shader.
        Assert.True(new Engine.Bundles.Material(shader).IsTransparent);
    }

    [Theory]
    [InlineData("plain source text")]
    [InlineData("{ \"not\": \"a shader\" }")]
    public void Any_other_payload_stays_a_plain_source_shader(string payload)
    {
        // The second payload is valid JSON but has no passes, so being JSON is not enough to count
        // as a description. Source keeps the text exactly as given.
        var shader = StoredRenderAssets.DecodeShader("Plain", Encoding.UTF8.GetBytes(payload));
        Assert.Empty(shader.Passes);
        Assert.Equal(payload, shader.Source);
    }

    /// <summary>
    /// One row for each kind of fault: a missing fragment, a blend with a single factor, and a name
    /// that the enum doesn't have. The message has to carry the reason, not just the failure.
    /// </summary>
    [Theory]
    [InlineData("{ \"passes\": [ { \"name\": \"P\", \"vertex\": \"v\" } ] }", "needs a name, a vertex and a fragment")]
    [InlineData("{ \"passes\": [ { \"name\": \"P\", \"vertex\": \"v\", \"fragment\": \"f\", \"state\": { \"blend\": [\"One\"] } } ] }", "blend takes two factors")]
    [InlineData("{ \"passes\": [ { \"name\": \"P\", \"vertex\": \"v\", \"fragment\": \"f\", \"state\": { \"ztest\": \"Sometimes\" } } ] }", "'Sometimes' is no CompareFunction")]
    public void A_description_that_cannot_work_is_refused_with_the_reason(string json, string reason)
    {
        var failure = Assert.Throws<FormatException>(() => StoredRenderAssets.ParseShader("Bad", JNode.Parse(json)));
        Assert.Contains(reason, failure.Message);
    }

    [Fact]
    public void Meshes_come_as_primitives_or_vertex_lists_and_bad_lists_are_refused()
    {
        // A cube has 24 vertices and not 8, because each of its 6 faces has 4 corners of its own.
        Assert.Equal(24, StoredRenderAssets.ParseMesh("box", JNode.Parse("{ \"primitive\": \"cube\" }")).VertexCount);
        var triangle = StoredRenderAssets.ParseMesh("tri", JNode.Parse("{ \"positions\": [0,0,0, 1,0,0, 0,1,0], \"indices\": [0, 2, 1] }"));
        Assert.Equal(("tri", 3, 3), (triangle.Name, triangle.VertexCount, triangle.Indices.Count));
        // Two numbers can't make a position of three, which is a fault of format.
        Assert.Throws<FormatException>(() => StoredRenderAssets.ParseMesh("odd", JNode.Parse("{ \"positions\": [0, 0] }")));
        // The lists are well formed here, but with a single vertex 0 is the only valid index, so 4
        // is refused with an ArgumentException instead.
        Assert.Throws<ArgumentException>(() => StoredRenderAssets.ParseMesh("far", JNode.Parse("{ \"positions\": [0,0,0], \"indices\": [0, 0, 4] }")));
    }

    [Fact]
    public void A_pipeline_asset_reads_its_settings_renderers_and_features()
    {
        var asset = StoredRenderAssets.ParsePipeline("p", JNode.Parse("""
            { "hdr": false, "depthTexture": true, "msaa": 4, "shadowDistance": 30, "shadowResolution": 99999,
              "renderers": [ { "stacking": false, "features": [] }, { "features": ["QueuingFeature"] } ] }
            """));

        // The shadow resolution of 99999 is brought down to 8192 instead of being refused; the
        // other values come through as written.
        Assert.Equal((false, true, 4, 30f, 8192), (asset.SupportsHdr, asset.RequiresDepthTexture, asset.MsaaSamples, asset.ShadowDistance, asset.ShadowResolution));
        Assert.Equal(2, asset.Renderers.Count);
        Assert.False(asset.Renderers[0].SupportsCameraStacking);
        Assert.IsType<QueuingFeature>(Assert.Single(asset.Renderers[1].Features));
        // An unknown feature name fails while parsing, so a misspelt one can't go unnoticed until
        // rendering.
        Assert.Throws<FormatException>(() => StoredRenderAssets.ParsePipeline("q", JNode.Parse("{ \"renderers\": [ { \"features\": [\"Nowhere\"] } ] }")));
    }

    [Fact]
    public void A_renderer_takes_a_named_feature_set_before_its_listed_features_and_an_unknown_set_is_refused()
    {
        var asset = StoredRenderAssets.ParsePipeline("p", JNode.Parse("""{ "renderers": [ { "featureSet": "TwoQueuingFeatures", "features": ["QueuingFeature"] } ] }"""));

        // Two features come from the set and one from the list, so naming a set adds to the listed
        // features and doesn't replace them.
        Assert.Equal(3, asset.Renderers.Single().Features.OfType<QueuingFeature>().Count());
        var refused = Assert.Throws<FormatException>(() => StoredRenderAssets.ParsePipeline("q", JNode.Parse("""{ "renderers": [ { "featureSet": "Nowhere" } ] }""")));
        Assert.Contains("Nowhere", refused.Message);
    }
}

/// <summary>A feature set of two features, found by its type name.</summary>
internal sealed class TwoQueuingFeatures : IRendererFeatureSet
{
    /// <summary>
    /// Makes new instances on each call, so renderers that name the same set don't share feature
    /// objects.
    /// </summary>
    public IEnumerable<RendererFeature> Features() => [new QueuingFeature(), new QueuingFeature()];
}
