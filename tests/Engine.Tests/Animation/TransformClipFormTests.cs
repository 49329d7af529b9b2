/*
 * Checks the JSON form of transform clips in both directions, and a clip's way from a bundle into
 * a playing object. TransformClipForm.Parse is tested on a hand-written text, so the layout is
 * pinned apart from the writer; Write is then tested by parsing its output. The last test puts the
 * same text into a bundle beside a stored object with an AnimationPlayer, instantiates it and
 * steps the world. The fixture supplies that world and is disposed after each test case.
 */
using System.Numerics;
using System.Text;
using Engine.Animation;
using Engine.Bundles;
using Engine.Core;
using Engine.Tests.Bundles;

namespace Engine.Tests.Animation;

public sealed class TransformClipFormTests : IDisposable
{
    /// <summary>
    /// Each position row is a time followed by X, Y and Z, and each rotation row a time followed by
    /// Euler angles in degrees. The body rises to Y 1 at 0.5 s, is back at 1 s, and turns 90
    /// degrees about Y.
    /// </summary>
    private const string Bob = """
        {"length": 1, "wrap": "Loop", "curves": [{"path": "body",
          "positions": [[0, 0, 0, 0], [0.5, 0, 1, 0], [1, 0, 0, 0]], "rotations": [[0, 0, 0, 0], [1, 0, 90, 0]]}]}
        """;

    private readonly BundleFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void A_stored_clip_keeps_its_length_wrap_and_keys_with_rotations_in_degrees()
    {
        var clip = TransformClipForm.Parse("bob", Utf8(Bob));

        Assert.Equal((1f, ClipWrap.Loop), (clip.Length, clip.Wrap));
        var body = Assert.Single(clip.Curves);
        Assert.Equal("body", body.Path);
        Assert.Equal(new Vector3(0, 1, 0), body.Positions[1].Value);
        // A quarter turn about Y carries the Z axis onto X, so X near 1 shows that the 90 was read
        // as degrees.
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, body.Rotations[1].Value).X, 4);
        Assert.Empty(body.Scales);
    }

    [Fact]
    public void A_written_clip_reads_back_with_its_keys_and_stepping_curves()
    {
        var clip = new TransformClip("swing", 0.8f, ClipWrap.Loop);
        var arm = clip.AddCurves("hips/arm");
        arm.Positions.Add(new CurveKey<Vector3>(0, new Vector3(1, 2, 3)));
        arm.Rotations.Add(new CurveKey<Quaternion>(0, Quaternion.Identity));
        arm.Rotations.Add(new CurveKey<Quaternion>(0.8f, Quaternion.Normalize(new Quaternion(0.3f, -0.5f, 0.1f, 0.8f))));
        arm.Scales.Add(new CurveKey<Vector3>(0.4f, new Vector3(2)));
        arm.RotationInterpolation = KeyInterpolation.Step;

        var read = TransformClipForm.Parse("swing", Utf8(TransformClipForm.Write(clip)));

        Assert.Equal((0.8f, ClipWrap.Loop), (read.Length, read.Wrap));
        var curves = Assert.Single(read.Curves);
        Assert.Equal(("hips/arm", KeyInterpolation.Linear, KeyInterpolation.Step, KeyInterpolation.Linear), (curves.Path, curves.PositionInterpolation, curves.RotationInterpolation, curves.ScaleInterpolation));
        Assert.Equal(arm.Positions, curves.Positions);
        Assert.Equal(arm.Scales, curves.Scales);
        Assert.Equal(arm.Rotations.Select(static k => k.Time), curves.Rotations.Select(static k => k.Time));
        // Rotations are compared by closeness, not equality, because the conversion to and from
        // angles rounds. A quaternion and its negative are the same rotation, hence the absolute
        // value; for unit quaternions, 0.99999 allows about half a degree.
        foreach (var (written, back) in arm.Rotations.Zip(curves.Rotations))
        {
            Assert.True(MathF.Abs(Quaternion.Dot(written.Value, back.Value)) > 0.99999f, $"{written.Value} came back as {back.Value}");
        }
    }

    /// <summary>
    /// In order: an unknown step curve, text that is not JSON, a missing length, a negative length,
    /// an unknown wrap, a position row with three numbers instead of four, and keys going back in
    /// time. Exceptions derived from FormatException count too.
    /// </summary>
    [Theory]
    [InlineData("""{"length": 1, "curves": [{"path": "", "step": ["colours"]}]}""")]
    [InlineData("not json")]
    [InlineData("""{"curves": []}""")]
    [InlineData("""{"length": -1}""")]
    [InlineData("""{"length": 1, "wrap": "Sideways"}""")]
    [InlineData("""{"length": 1, "curves": [{"path": "", "positions": [[0, 1, 2]]}]}""")]
    [InlineData("""{"length": 1, "curves": [{"path": "", "scales": [[0.5, 1, 1, 1], [0.2, 1, 1, 1]]}]}""")]
    public void Forms_that_make_no_clip_are_refused(string json) =>
        Assert.ThrowsAny<FormatException>(() => TransformClipForm.Parse("bad", Utf8(json)));

    [Fact]
    public void A_stored_player_brings_its_clips_as_states_and_plays_the_one_it_names()
    {
        var root = new StoredNode("unit");
        root.Children.Add(new StoredNode("body"));
        root.Components.Add(new StoredComponent("AnimationPlayer", new Dictionary<string, StoredValue>
        {
            ["Clips"] = StoredValue.Of(new[] { StoredValue.Of(new AssetReference(string.Empty, "bob", AssetKind.Data)) }),
            ["PlayOnCreate"] = StoredValue.Of("bob"),
        }));
        var writer = new BundleWriter("unit");
        writer.AddData("bob", TransformClipForm.DataKind, Utf8(Bob));
        writer.AddStoredObject("unit", root);

        var unit = Bundle.LoadFromMemory(writer.ToBytes())!.LoadAsset<StoredObject>("unit")!.Instantiate();
        // 25 × 0.02 = 0.5 s, the time of the middle key, where the body is at Y 1. No test code
        // calls Play; the stored PlayOnCreate starts the clip.
        fixture.Test.World.StepFrames(25, 0.02);

        var player = unit.GetComponent<AnimationPlayer>()!;
        Assert.True(player["bob"]!.IsPlaying);
        Assert.Equal(1f, unit.Transform.Find("body")!.LocalPosition.Y, 3);
    }
}
