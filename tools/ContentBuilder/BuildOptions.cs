/*
 * Turns the command line's name and value pairs into the folders and optional module path that
 * ContentBuild.Run works from, with null for arguments it can't use.
 */
namespace ContentBuilder;

/// <summary>Where the builder reads content and writes its folders.</summary>
public sealed record BuildOptions(string ContentFolder, string PackageFolder, string? CdnFolder, string? ModulePath = null)
{
    public static BuildOptions? Parse(IReadOnlyList<string> args)
    {
        string? content = null, package = null, cdn = null, module = null;
        for (var i = 0; i + 1 < args.Count; i += 2)
        {
            switch (args[i])
            {
                case "--content":
                    content = args[i + 1];
                    break;
                case "--package":
                    package = args[i + 1];
                    break;
                case "--cdn":
                    cdn = args[i + 1];
                    break;
                case "--module":
                    module = args[i + 1];
                    break;
                default:
                    return null;
            }
        }

        // The loop stops before an unpaired last argument, so the parity test is what rejects it:
        // five arguments read as two pairs, then give null.
        return content == null || package == null || args.Count % 2 != 0 ? null : new BuildOptions(content, package, cdn, module);
    }
}
