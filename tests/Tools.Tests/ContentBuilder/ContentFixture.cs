using Engine.Bundles;

namespace Tools.Tests.ContentBuilder;

/// <summary>A temporary content folder and package folder for one test; loaded bundles are unloaded at the end.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        Root = Directory.CreateTempSubdirectory("content-builder-").FullName;
        Directory.CreateDirectory(Path.Combine(Content, "bundles"));
    }

    public string Root { get; }

    public string Content => Path.Combine(Root, "content");

    public string Package => Path.Combine(Root, "package");

    public string Server => Path.Combine(Root, "cdn");

    /// <summary>The repository's own content folder, found above the test's output folder.</summary>
    public static string RepositoryContent => TestSupport.Repository.Content;

    public ContentFixture With(string relativePath, string text)
    {
        var path = Path.Combine(Content, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    /// <summary>A bundle description with the given assets JSON and optional dependencies.</summary>
    public ContentFixture Bundle(string fileName, string assets = "[]", string dependencies = "[]") =>
        With("bundles/" + fileName + ".json", $"{{ \"dependencies\": {dependencies}, \"assets\": {assets} }}");

    public global::ContentBuilder.BuiltContent Build(string? content = null, bool withServer = false) =>
        global::ContentBuilder.ContentBuild.Run(new global::ContentBuilder.BuildOptions(content ?? Content, Package, withServer ? Server : null));

    public Bundle LoadBuilt(string fileName) =>
        Engine.Bundles.Bundle.LoadFromFile(Path.Combine(Package, fileName + BundleFormat.FileSuffix)) ?? throw new InvalidDataException(fileName + " did not load");

    public void Dispose()
    {
        Engine.Bundles.Bundle.UnloadAll(unloadLoadedAssets: true);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
