namespace ContentBuilder.Outputs;

/// <summary>
/// The plain dependency list of the package: one line per resource that has dependencies, the resource name and
/// then its direct dependencies in load order, separated by tabs.
/// </summary>
public sealed class DependencyList : PlainListFile
{
    public const string Name = "res_deps.txt";

    protected override string FileName => Name;

    protected override string Header => "resource\tdirect dependencies in load order";

    protected override IEnumerable<string> Lines(BuiltContent content) =>
        content.Catalog.Bundles
            .Where(static s => s.Language == null && s.Dependencies.Count > 0)
            .Select(static s => s.ResourceName + "\t" + string.Join('\t', s.Dependencies));
}
