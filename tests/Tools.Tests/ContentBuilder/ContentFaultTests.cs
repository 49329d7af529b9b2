/*
 * Feeds the content builder one faulty source folder at a time and checks how the build fails.
 * Each row of Faults arranges its sources in a fresh ContentFixture, and the theory then builds
 * them, expecting a ContentException whose message contains the row's text and a package folder
 * without its list file. A separate test covers a content folder that lacks its bundles folder,
 * which no row can arrange by adding files.
 */
using ContentBuilder;

namespace Tools.Tests.ContentBuilder;

/// <summary>Faults in the sources stop the build with a message that names the place.</summary>
public sealed class ContentFaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each row starts with its own
    /// empty content folder and cannot see files written by another.
    /// </summary>
    private readonly ContentFixture fixture = new();

    /// <summary>
    /// Unloads loaded bundles and removes the temporary folder after each case, also when its
    /// assertions failed.
    /// </summary>
    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// A row holds a label, the step that writes the sources, and a piece of the expected message.
    /// The property is static and cannot reach the instance's fixture, so each step receives it as
    /// an argument. Keep the rest of a row's sources valid, or another fault may be reported first:
    /// the unknown shader state names an existing file for both stages, leaving only 'Sideways' to
    /// refuse. The two language rows show the rule for variants: with english as default the plain
    /// bundle 'a' serves it and korean is the one missing, while without a default english needs a
    /// variant too.
    /// </summary>
    public static TheoryData<string, Action<ContentFixture>, string> Faults => new()
    {
        { "missing dependency", f => f.Bundle("a", dependencies: "[\"ghost\"]"), "dependency 'ghost' has no description" },
        { "cycle", f => f.Bundle("a", dependencies: "[\"b\"]").Bundle("b", dependencies: "[\"c\"]").Bundle("c", dependencies: "[\"a\"]"), "dependency cycle: a -> b -> c -> a" },
        { "variant with dependencies", f => f.With("content.json", "{\"languages\":[\"japanese\"]}").Bundle("a").Bundle("b").Bundle("japanese/a", dependencies: "[\"b\"]"), "takes the dependencies of its resource" },
        { "variant alone", f => f.With("content.json", "{\"languages\":[\"japanese\"]}").Bundle("japanese/a"), "needs the resource itself (a)" },
        { "capital letters", f => f.Bundle("Icons"), "plain lower-case relative names" },
        { "sprite before texture", f => f.Bundle("a", "[{\"name\":\"s\",\"kind\":\"sprite\",\"texture\":\"t\",\"rect\":[0,0,1,1]}]"), "texture 't' must come earlier" },
        { "unknown kind", f => f.Bundle("a", "[{\"name\":\"x\",\"kind\":\"hologram\"}]"), "unknown asset kind 'hologram'" },
        { "file outside content", f => f.Bundle("a", "[{\"name\":\"x\",\"kind\":\"text\",\"file\":\"../secret.txt\"}]"), "'../secret.txt' is not a plain relative name" },
        { "rooted file", f => f.Bundle("a", "[{\"name\":\"x\",\"kind\":\"text\",\"file\":\"/etc/hostname\"}]"), "is not a plain relative name" },
        { "missing file", f => f.Bundle("a", "[{\"name\":\"x\",\"kind\":\"text\",\"file\":\"nothing.txt\"}]"), "file 'nothing.txt' does not exist" },
        { "bad colour", f => f.Bundle("a", "[{\"name\":\"t\",\"kind\":\"texture\",\"art\":{\"pattern\":\"checker\",\"width\":2,\"height\":2,\"colors\":[\"red\"]}}]"), "'red' is no #RRGGBB[AA] colour" },
        { "unknown pattern", f => f.Bundle("a", "[{\"name\":\"t\",\"kind\":\"texture\",\"art\":{\"pattern\":\"plaid\",\"width\":2,\"height\":2,\"colors\":[\"#FFFFFF\"]}}]"), "unknown pattern 'plaid'" },
        { "huge picture", f => f.Bundle("a", "[{\"name\":\"t\",\"kind\":\"texture\",\"art\":{\"pattern\":\"checker\",\"width\":100000,\"height\":2,\"colors\":[\"#FFFFFF\"]}}]"), "out of range" },
        { "colour not text", f => f.Bundle("a", "[{\"name\":\"t\",\"kind\":\"texture\",\"art\":{\"pattern\":\"checker\",\"width\":2,\"height\":2,\"colors\":[3]}}]"), "expected text, found 3" },
        { "picture file not PNG", f => f.With("pic.png", "plain text").Bundle("a", "[{\"name\":\"t\",\"kind\":\"texture\",\"file\":\"pic.png\"}]"), "the picture file is no PNG" },
        { "active not a flag", f => f.Bundle("a", "[{\"name\":\"o\",\"kind\":\"object\",\"root\":{\"name\":\"o\",\"active\":\"yes\"}}]"), "'active' must be true or false" },
        { "unknown layer", f => f.Bundle("a", "[{\"name\":\"o\",\"kind\":\"object\",\"root\":{\"name\":\"o\",\"layer\":\"Nowhere\"}}]"), "unknown layer 'Nowhere'" },
        { "broken JSON", f => f.With("bundles/a.json", "{ \"assets\": [ }"), "a.json" },
        { "assets not a list", f => f.With("bundles/a.json", "{ \"assets\": 3 }"), "'assets' must be a list" },
        { "UI image without art", f => f.With("ui/Demo.json", "{\"description\":{\"package\":\"Demo\",\"images\":[\"panel\"],\"components\":{}}}"), "package 'Demo': image 'panel' has no picture" },
        { "UI description unusable", f => f.With("ui/Demo.json", "{\"description\":{\"images\":[]}}"), "ui/Demo.json: the package description has no \"package\" name" },
        { "UI asset named like a bundle", f => f.Bundle("demo_ui").With("ui/Demo.json", "{\"description\":{\"package\":\"Demo\",\"components\":{}}}"), "the bundle 'demo_ui' also comes from" },
        { "version below 1", f => f.With("bundles/a.json", "{ \"version\": 0, \"assets\": [] }"), "'version' counts from 1" },
        { "language without its variant", f => f.With("content.json", "{\"languages\":[\"english\",\"japanese\",\"korean\"],\"default\":\"english\"}").Bundle("a").Bundle("japanese/a"), "the language 'korean' needs its own variant of 'a'" },
        { "no default: every language needs the variant", f => f.With("content.json", "{\"languages\":[\"english\",\"japanese\"]}").Bundle("a").Bundle("japanese/a"), "the language 'english' needs its own variant of 'a'" },
        { "default not listed", f => f.With("content.json", "{\"languages\":[\"japanese\"],\"default\":\"english\"}"), "the default language 'english' is not among" },
        { "shader without passes", f => f.With("shaders/s.shader.json", "{\"passes\": []}").Bundle("a", "[{\"name\":\"S\",\"kind\":\"shader\",\"description\":\"shaders/s.shader.json\"}]"), "lists no passes" },
        { "shader source missing", f => f.With("shaders/s.shader.json", "{\"passes\": [{\"name\":\"P\",\"vertexFile\":\"v.vert\",\"fragmentFile\":\"f.frag\"}]}").Bundle("a", "[{\"name\":\"S\",\"kind\":\"shader\",\"description\":\"shaders/s.shader.json\"}]"), "GLSL file 'v.vert' does not exist" },
        { "shader state unknown", f => f.With("shaders/v.vert", "void main(){}").With("shaders/s.shader.json", "{\"passes\": [{\"name\":\"P\",\"state\":{\"cull\":\"Sideways\"},\"vertexFile\":\"v.vert\",\"fragmentFile\":\"v.vert\"}]}").Bundle("a", "[{\"name\":\"S\",\"kind\":\"shader\",\"description\":\"shaders/s.shader.json\"}]"), "shader 'S': 'Sideways' is no CullMode" },
        { "sound without source", f => f.Bundle("a", "[{\"name\":\"s\",\"kind\":\"audio\"}]"), "needs a 'tone', a 'noise' or a 'file'" },
        { "unknown tone shape", f => f.Bundle("a", "[{\"name\":\"s\",\"kind\":\"audio\",\"tone\":{\"shape\":\"wobble\"}}]"), "unknown tone shape 'wobble'" },
        { "endless sound", f => f.Bundle("a", "[{\"name\":\"s\",\"kind\":\"audio\",\"noise\":{\"seconds\":3600}}]"), "out of range" },
        { "sound file not a sound", f => f.With("s.wav", "plain text").Bundle("a", "[{\"name\":\"s\",\"kind\":\"audio\",\"file\":\"s.wav\"}]"), "neither WAV nor Ogg Vorbis" },
        { "unknown mixer effect", f => f.Bundle("a", "[{\"name\":\"g\",\"kind\":\"mixerGroup\",\"effects\":[{\"kind\":\"reverb\"}]}]"), "unknown mixer effect 'reverb'" },
        { "exposed setting missing", f => f.Bundle("a", "[{\"name\":\"g\",\"kind\":\"mixerGroup\",\"effects\":[{\"kind\":\"pitch-shift\",\"exposed\":{\"speed\":\"P\"}}]}]"), "no setting 'speed' to expose" },
        { "bad language name", f => f.With("content.json", "{\"languages\":[\"../up\"]}"), "'../up' is no language folder name" },
    };

    /// <summary>
    /// Runs once per row. To cover a new fault, add a row with the sources that cause it and a part
    /// of the message that names the place or the offending value; the body needs no change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Faulty_sources_stop_the_build_with_their_place(string label, Action<ContentFixture> arrange, string message)
    {
        // Only writes files, since With and Bundle do not build; a fault therefore surfaces in the
        // Build call below and not here.
        arrange(fixture);

        // Assert.Throws accepts this exact type only, so a parser or file system exception that
        // escapes the builder unwrapped fails the case, even if its text would match.
        var failure = Assert.Throws<ContentException>(() => fixture.Build());

        // Looks for a part of the message, so the wording around it may change. The broken JSON
        // row asks just for the file name and leaves the parser's own words open.
        Assert.Contains(message, failure.Message);
        // A failed build must not leave a list behind that makes the package look finished. The
        // label is shown if this check fails, to tell which row it was.
        Assert.False(File.Exists(Path.Combine(fixture.Package, OutputFolder.ListName)), label);
    }

    /// <summary>
    /// Differs from a bundles folder that is merely empty: here the folder itself is absent.
    /// </summary>
    [Fact]
    public void A_content_folder_without_bundles_is_refused()
    {
        // The fixture's constructor makes this folder, so it has to be taken away first. The call
        // is not recursive and works because nothing has been written into the folder yet.
        Directory.Delete(Path.Combine(fixture.Content, "bundles"));

        Assert.Contains("does not exist", Assert.Throws<ContentException>(() => fixture.Build()).Message);
    }
}
