/*
 * Checks that skeleton data parses, loads from a bundle and plays as a sequence of pictures in a
 * SkeletonView. The tests share the Json text: SkeletonData.Parse reads it, FrameSource turns
 * frame names into textures, and the view picks a frame from its skin, its animation and the frame
 * time that has passed. Portrait builds a view already under the harness Root but not yet playing,
 * so a test sets Skin or Loop first, then calls Play, and then advances time or draws.
 */
using Engine.Bundles;
using Engine.Graphics;
using Engine.Json;
using Engine.UI;

namespace Engine.Tests.UI;

public class SkeletonTests
{
    /// <summary>
    /// The tests depend on the gaps in this data: "default" comes first and has both animations,
    /// while "winter" lacks "wave" and has one "idle" frame fewer.
    /// </summary>
    private const string Json = """
    { "scale": 0.5, "origin": [0.5, 1],
      "animations": [ { "name": "idle", "fps": 4 }, { "name": "wave", "fps": 10 } ],
      "skins": {
        "default": { "idle": ["idle_0", "idle_1", "idle_2"], "wave": ["wave_0"] },
        "winter": { "idle": ["winter_0", "winter_1"] } } }
    """;

    [Fact]
    public void Frames_follow_the_animation_rate_in_frame_time_and_loop()
    {
        using var ui = new UIHarness();
        var view = Portrait(ui, out _);
        view.Play("idle");

        var seen = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            // Read before time advances, so the first value is the frame at 0 s. At 4 fps each
            // 0.25 s moves one frame on, and the fourth reading, at 0.75 s, wraps from 2 to 0.
            seen.Add(view.FrameIndex);
            ui.Run(0.25);
        }

        Assert.Equal(new[] { 0, 1, 2, 0 }, seen);
    }

    [Fact]
    public void Without_looping_the_last_frame_stays()
    {
        using var ui = new UIHarness();
        var view = Portrait(ui, out _);
        view.Loop = false;
        view.Play("idle");
        // 2 s at 4 fps is eight frames, well past the three that "idle" has, so playback must stop
        // at index 2.
        ui.Run(2);
        Assert.Equal((2, false), (view.FrameIndex, view.IsPlaying));
    }

    [Theory]
    [InlineData("winter", "idle", "winter_0")]
    [InlineData("winter", "wave", "wave_0")]
    [InlineData("", "idle", "idle_0")]
    [InlineData("nobody", "idle", "idle_0")]
    public void A_skin_draws_its_own_frames_and_falls_back_to_the_first_skin(string skin, string animation, string frame)
    {
        using var ui = new UIHarness();
        var view = Portrait(ui, out var pictures);
        view.Skin = skin;
        view.Play(animation);

        ui.Frame();

        var image = Assert.Single(ui.Display.OfType<ImageCommand>());
        // The pictures are alike in size and colour, so only the identity of the texture shows
        // which frame was drawn.
        Assert.Same(pictures[frame], image.Image);
    }

    [Fact]
    public void The_frames_origin_sits_on_the_anchor_at_the_datas_scale_times_the_views()
    {
        using var ui = new UIHarness();
        var view = Portrait(ui, out _);
        view.SetPosition(700, 500);
        // Centred on (700, 500), the 100 x 100 view has its corner at (750, 550). The picture
        // spans 700..800 by 350..550 before the view's scale; doubling the distances from the
        // centre gives 700..900 by 200..600.
        view.SetPivot(0.5f, 0.5f, asAnchor: true);
        view.SetScale(2, 2);
        view.Play("idle");

        ui.Frame();

        // 200 x 400 pictures at data scale 0.5 are 100 x 200; the origin (bottom centre) sits on the view's
        // bottom-right corner (100, 100), and the view doubles about its centre (700, 500).
        var image = Assert.Single(ui.Display.OfType<ImageCommand>());
        Assert.Equal(new RectF(700, 200, 200, 400), image.Destination);
    }

    [Fact]
    public void An_unknown_animation_warns_and_nothing_plays()
    {
        using var ui = new UIHarness();
        var view = Portrait(ui, out _);
        view.Play("dance");
        ui.Frame();
        Assert.False(view.IsPlaying);
        Assert.Empty(ui.Display.OfType<ImageCommand>());
        Assert.Contains(ui.Warnings, static w => w.Contains("dance"));
    }

    [Fact]
    public void Skeleton_data_in_a_bundle_loads_as_such_and_finds_its_frames_there()
    {
        using var ui = new UIHarness();
        var writer = new BundleWriter("spine_lihui_kelvar");
        writer.AddData("spine_lihui_kelvar_skeletondata", SkeletonData.DataKind, System.Text.Encoding.UTF8.GetBytes(Json));
        // Four bytes a pixel for a 2 x 4 picture. This is the only frame put in the bundle, so
        // "idle_1" is named by the data but must come back as null.
        writer.AddTexture("idle_0", PngWriter.Encode(2, 4, new byte[2 * 4 * 4]));
        var bundle = Bundle.LoadFromMemory(writer.ToBytes())!;

        var data = bundle.LoadAsset<SkeletonData>("spine_lihui_kelvar_skeletondata");

        Assert.NotNull(data);
        Assert.Equal(new[] { "idle", "wave" }, data!.Animations.Select(static a => a.Name));
        Assert.Equal(new[] { "default", "winter" }, data.SkinNames);
        Assert.Equal(2, data.FramePicture("idle_0")!.Width);
        Assert.Null(data.FramePicture("idle_1"));
    }

    [Theory]
    [InlineData("""{ "animations": [ { "name": "idle" } ] }""", "no skins")]
    [InlineData("""{ "animations": [ { "fps": 3 } ], "skins": { "a": {} } }""", "needs a name")]
    [InlineData("""{ "animations": [ { "name": "x", "fps": 0 } ], "skins": { "a": {} } }""", "positive fps")]
    public void Unusable_skeleton_data_is_refused(string json, string message)
    {
        var failure = Assert.Throws<FormatException>(() => SkeletonData.Parse("s", JNode.Parse(json)));
        // One exception type covers these cases, so the message is what proves that the intended
        // check refused the data.
        Assert.Contains(message, failure.Message);
    }

    /// <summary>A portrait playing its first frame, not yet added to the tree.</summary>
    internal static SkeletonView PlayingPortrait()
    {
        var data = SkeletonData.Parse("portrait", JNode.Parse(Json));
        var frame = UIHarness.Picture("idle_0", 20, 40, Color.White);
        // Only the first frame has a picture. At 4 fps "idle" leaves it after 0.25 s, so a caller
        // that needs something drawn has to look before then.
        data.FrameSource = name => name == "idle_0" ? frame : null;
        var view = new SkeletonView();
        // The last two arguments place the anchor as fractions of the view's size: 0.5 and 1 are
        // its bottom centre, where Portrait uses the bottom-right corner.
        view.SetSkeleton(data, 100, 100, 0.5f, 1);
        view.Play("idle");
        return view;
    }

    private static SkeletonView Portrait(UIHarness ui, out Dictionary<string, Texture> pictures)
    {
        var frames = new[] { "idle_0", "idle_1", "idle_2", "wave_0", "winter_0", "winter_1" }
            .ToDictionary(static f => f, static f => UIHarness.Picture(f, 200, 400, Color.White));
        // A lambda cannot capture an out parameter, so FrameSource below closes over the local
        // `frames` instead.
        pictures = frames;
        var data = SkeletonData.Parse("spine_lihui_kelvar", JNode.Parse(Json));
        data.FrameSource = name => frames.GetValueOrDefault(name);
        var view = new SkeletonView();
        view.SetSkeleton(data, 100, 100, 1, 1);
        ui.Root.Add(view);
        return view;
    }
}
