namespace Orvane
{
    /// <summary>
    /// Reads the per-language resource list: int N and N resource names, then (in the packed file, not in the
    /// forced overlays) int M and M language names. Counts are checked against the bytes left; names that are not
    /// plain relative names are logged and skipped.
    /// </summary>
    public static class LanguageListReader
    {
        public sealed record Lists(string[] Resources, string[] Languages);

        public static Lists Read(byte[] bytes, bool withLanguages, string source)
        {
            ArgumentNullException.ThrowIfNull(bytes);
            try
            {
                var offset = 0;
                var resources = DependencyManifestReader.ReadStringList(bytes, ref offset, source);
                var languages = withLanguages ? DependencyManifestReader.ReadStringList(bytes, ref offset, source) : Array.Empty<string>();
                return new Lists(DependencyManifestReader.PlainOnly(resources, source), DependencyManifestReader.PlainOnly(languages, source));
            }
            catch (XBufferOutOfIndexException cut)
            {
                throw new InvalidDataException($"{source}: {cut.Message}", cut);
            }
        }
    }
}
