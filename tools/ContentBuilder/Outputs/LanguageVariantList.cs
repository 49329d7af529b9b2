namespace ContentBuilder.Outputs;

/// <summary>The plain list of language variants: one "language/resource" a line.</summary>
public sealed class LanguageVariantList : PlainListFile
{
    public const string Name = "res_lang.txt";

    protected override string FileName => Name;

    protected override string Header => "language/resource of every language variant";

    protected override IEnumerable<string> Lines(BuiltContent content) =>
        content.Catalog.Bundles.Where(static s => s.Language != null).Select(static s => s.FileName);
}
