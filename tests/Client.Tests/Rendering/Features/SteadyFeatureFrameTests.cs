using Client.Tests.Support;
using Engine.Rendering;
using Engine.Testing;
using TestSupport;

namespace Client.Tests.Rendering.Features;

/// <summary>
/// The sample scene with its holders and effects' content, headless through the high-quality pipeline: once
/// settled, its frames allocate nothing, with an effect's slot on as with every slot off.
/// </summary>
public sealed class SteadyFeatureFrameTests : IDisposable
{
    private readonly ClientWorld client = new();

    public void Dispose() => client.Dispose();

    public static TheoryData<string?> Effects => new() { (string?)null, "Water reflection", "Actor highlight", "Half-dark scene", "Radial blur", "Blur", "Streak" };

    [Theory]
    [MemberData(nameof(Effects))]
    public void A_settled_frame_of_the_sample_scene_allocates_nothing(string? effect)
    {
        client.Environment.ScreenWidth = 320;
        client.Environment.ScreenHeight = 180;
        var stage = new SampleEffectsStage(client.World);
        RenderSystem.For(client.World).Backend = new DiscardingBackend();
        if (effect != null)
        {
            stage.ToggleLabelled(effect).Enabled = true;
        }

        Assert.Equal(0, SteadyFrames.AllocatedBytes(client.World));
    }
}
