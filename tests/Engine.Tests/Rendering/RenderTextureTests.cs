/*
 * Checks which render texture descriptors the constructor accepts. Refused ones must throw an
 * ArgumentException whose message names the bad value, and accepted ones must keep their sample
 * count and depth unchanged.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class RenderTextureTests
{
    /// <summary>What a descriptor asks is what the GPU makes, so one it could only round is refused, naming the value.</summary>
    [Theory]
    [InlineData(0, 8, 1, 0, "0x8")]
    [InlineData(8, 8, 3, 0, "not 3")]
    [InlineData(8, 8, 16, 0, "not 16")]
    [InlineData(8, 8, 0, 0, "not 0")]
    [InlineData(8, 8, 1, 32, "not 32")]
    [InlineData(8, 8, 1, 8, "not 8")]
    public void A_descriptor_the_GPU_cannot_make_as_asked_is_refused(int width, int height, int samples, int depthBits, string named)
    {
        // Each case breaks one rule only: a zero width, a sample count other than 1, 2, 4 or 8, or
        // a depth other than 0, 16 or 24 bits. The size is named as width by height, hence "0x8".
        var refused = Assert.Throws<ArgumentException>(() => new RenderTexture(new RenderTextureDescriptor(width, height, DepthBits: depthBits, MsaaSamples: samples)));

        Assert.Contains(named, refused.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 16)]
    [InlineData(4, 24)]
    [InlineData(8, 24)]
    public void Each_sample_count_and_depth_a_target_can_have_is_taken(int samples, int depthBits)
    {
        var texture = new RenderTexture(new RenderTextureDescriptor(8, 8, RenderTextureFormat.R32Float, depthBits, samples));

        // Reading the values back shows that they were not rounded to something near.
        Assert.Equal((samples, depthBits), (texture.Descriptor.MsaaSamples, texture.Descriptor.DepthBits));
    }
}
