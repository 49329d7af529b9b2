/*
 * Checks that shader values set on one renderer or block never show up in another. The first test
 * goes through whole frames, destroying renderers that held values before making new ones, and
 * reads the recorded draws. The second works on blocks alone, with no frame.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The room behind value blocks: lent by destroyed renderers to new ones without their values, and made only for a first value.</summary>
public sealed class RendererValueRoomTests : IDisposable
{
    private static readonly string[] GoneNames = Enumerable.Range(0, 9).Select(static i => "_Gone" + i).ToArray();

    private readonly RenderRig rig = new();
    private readonly Material plain = new(RenderRig.ShaderWith("Test/Plain", "Forward"));

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_renderer_made_after_destroyed_ones_draws_its_own_values_and_none_of_theirs()
    {
        rig.AddCamera("main");
        var gone = new[] { rig.AddCube("gone 1", plain, new Vector3(-1, 0, 0)), rig.AddCube("gone 2", plain, new Vector3(1, 0, 0)) };
        var block = new ShaderPropertyBlock();
        for (var i = 0; i < GoneNames.Length; i++)
        {
            // The value equals the index, so _Gone8 is 8. Reading that last one back below proves
            // that all the values had been in use before the renderers went.
            block.Set(ShaderIds.Of(GoneNames[i]), ShaderValue.Of((float)i));
        }

        foreach (var renderer in gone)
        {
            renderer.SetPropertyBlock(block);
        }

        rig.World.StepFrames(1);
        Assert.All(gone, r => Assert.Equal(8f, DrawOf(r.Owner.Name).Float("_Gone8")));
        foreach (var renderer in gone)
        {
            EngineObject.Destroy(renderer.Owner);
        }

        // The destroyed cubes get a whole frame to go before new ones are made, so that the new
        // renderers can take over their room.
        rig.World.StepFrames(1);

        var plainOne = rig.AddCube("plain", plain, Vector3.Zero);
        var valued = rig.AddCube("valued", plain, new Vector3(0, 1, 0));
        var own = new ShaderPropertyBlock();
        own.Set(ShaderIds.Of("_Own"), ShaderValue.Of(5f));
        valued.SetPropertyBlock(own);
        rig.World.StepFrames(1);

        // A renderer that was never given a block must not report one, even in reused room.
        Assert.False(plainOne.HasPropertyBlock);
        var read = new ShaderPropertyBlock();
        valued.GetPropertyBlock(read);
        Assert.Equal(1, read.Count);
        Assert.Equal(5f, DrawOf("valued").Float("_Own"));
        foreach (var name in new[] { "plain", "valued" })
        {
            // The names are looked up in the recorded draw itself, which would show leftovers that
            // the block's own count hides.
            Assert.DoesNotContain(DrawOf(name).Values.Keys, static key => key.StartsWith("_Gone", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Blocks_that_held_nothing_yet_stay_apart_once_one_of_them_is_written()
    {
        var id = ShaderIds.Of("_Apart");
        var blocks = Enumerable.Range(0, 4).Select(static _ => new ShaderPropertyBlock()).ToArray();
        // Copying from an empty block, removing an absent id and clearing an empty block must all
        // leave a block empty and independent.
        blocks[1].CopyFrom(blocks[2]);
        blocks[2].Remove(id);
        blocks[3].Clear();

        blocks[0].Set(id, ShaderValue.Of(1f));
        blocks[1].CopyFrom(blocks[0]);
        // Block 1 now holds a copy of the value 1 and overwrites it with 2. Block 0 must still
        // read 1, so the copy may not share its storage.
        blocks[1].Set(id, ShaderValue.Of(2f));

        Assert.Equal(new[] { 1f, 2f }, blocks[..2].Select(b => b.TryGet(id, out var v) ? v.Float : float.NaN));
        Assert.All(blocks[2..], static b => Assert.Equal(0, b.Count));
        // A block made after the writes must be empty too, which would fail if the writes had
        // landed in storage that empty blocks share.
        Assert.Equal(0, new ShaderPropertyBlock().Count);
    }

    /// <summary>
    /// Fails unless exactly one screen draw has the label, so it suits an object that has been
    /// drawn in a single frame.
    /// </summary>
    private RecordedDraw DrawOf(string label) => Assert.Single(rig.Draws, d => d.Label == label && d.Target == RecordingBackend.Screen);
}
