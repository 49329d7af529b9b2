/*
 * Pins down how ShaderList.Find chooses between shaders that share a name. A list on a live scene
 * object is asked while it exists and again after its destruction, when creation order decides
 * instead of list order.
 */
using Client.Tests.Support;
using Engine.Bundles;
using Engine.Core;
using Orvane;

namespace Client.Tests.Rendering;

public sealed class ShaderListTests : IDisposable
{
    private readonly ClientWorld client = new();

    public void Dispose()
    {
        client.Dispose();
    }

    [Fact]
    public void The_list_finds_its_own_shaders_first_the_later_of_a_name_winning_and_the_engines_otherwise()
    {
        var first = new Shader("List/Same");
        var second = new Shader("List/Same");
        var outside = new Shader("Engine/Only");
        var holder = new SceneObject("shader_list");
        var list = holder.AddComponent<ShaderList>();
        // Listed against creation order, so getting first back shows that the later place in the
        // list wins.
        list.shaders.AddRange(new[] { second, first });

        Assert.Same(first, ShaderList.Find("List/Same"));
        Assert.Same(outside, PipelineRes.GetShader("Engine/Only"));
        Assert.Null(ShaderList.Find("Nowhere"));

        // Once the object is gone the engine's look-up answers: the latest live shader of the name.
        SceneObject.Destroy(holder);
        client.World.StepFrames(1);
        Assert.Same(second, ShaderList.Find("List/Same"));
    }
}
