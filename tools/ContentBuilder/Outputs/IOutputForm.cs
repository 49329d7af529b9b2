namespace ContentBuilder.Outputs;

/// <summary>One form the built content is written in (plain bundle files, lists, later packs and containers).</summary>
public interface IOutputForm
{
    void Write(BuiltContent content, OutputFolders folders);
}

/// <summary>The folders a build writes: the package folder and, when asked for, the content-server folder.</summary>
public sealed record OutputFolders(OutputFolder Package, OutputFolder? Server);
