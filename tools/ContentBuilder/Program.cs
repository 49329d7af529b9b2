using ContentBuilder;

// Builds the package folder (and, with --cdn, the content-server folder) from the content sources:
// read the catalogue, compile every bundle, then let each output form write its files.
// Usage: ContentBuilder --content DIR --package DIR [--cdn DIR] [--module FILE]
var options = BuildOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine("usage: ContentBuilder --content DIR --package DIR [--cdn DIR] [--module FILE]");
    return 2;
}

try
{
    var built = ContentBuild.Run(options);
    Console.WriteLine($"content builder: {built.Bundles.Count} bundles written to {options.PackageFolder}");
    return 0;
}
catch (Exception failure) when (failure is ContentException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("content builder: " + failure.Message);
    return 1;
}
