namespace Orvane
{
    /// <summary>
    /// The review content pack's configuration (byte-buffer form): key length and key, then - XOR the key when the
    /// built-in pack is scrambled - the game-logic assembly, the dependency lists, the configuration tables and the
    /// bundle entries. Every count and length is checked against the bytes left before anything is allocated.
    /// </summary>
    public sealed record AbcPackConfig(
        byte[]? Dll,
        IReadOnlyList<KeyValuePair<string, string[]>> Dependencies,
        IReadOnlyList<KeyValuePair<string, byte[]>> Tables,
        IReadOnlyList<AbcPackConfig.BundleEntry> Bundles)
    {
        public sealed record BundleEntry(string Key, string File, int Offset);

        private const int MinDependencyBytes = 2 + 2;
        private const int MinTableBytes = 2 + 4;
        private const int MinBundleBytes = 2 + 2 + 4;
        private const int MinNameBytes = 2;

        public static AbcPackConfig Parse(byte[] stored, bool scrambled, string source)
        {
            try
            {
                var offset = 0;
                var bytes = ScrambledRest.Open(stored, ref offset, scrambled);
                var dllLength = DependencyManifestReader.CheckedCount(XBuffer.ReadInt(bytes, ref offset), bytes, offset, 1, source);
                byte[]? dll = null;
                if (dllLength > 0)
                {
                    dll = bytes.AsSpan(offset, dllLength).ToArray();
                    offset += dllLength;
                }

                var depCount = Count(bytes, ref offset, MinDependencyBytes, source);
                var dependencies = new List<KeyValuePair<string, string[]>>(depCount);
                for (var i = 0; i < depCount; i++)
                {
                    var name = XBuffer.ReadString(bytes, ref offset);
                    var m = DependencyManifestReader.CheckedCount(XBuffer.ReadShort(bytes, ref offset), bytes, offset, MinNameBytes, source);
                    var deps = new string[m];
                    for (var d = 0; d < m; d++)
                    {
                        deps[d] = XBuffer.ReadString(bytes, ref offset);
                    }

                    dependencies.Add(new KeyValuePair<string, string[]>(name, deps));
                }

                var tableCount = Count(bytes, ref offset, MinTableBytes, source);
                var tables = new List<KeyValuePair<string, byte[]>>(tableCount);
                for (var i = 0; i < tableCount; i++)
                {
                    var name = XBuffer.ReadString(bytes, ref offset);
                    tables.Add(new KeyValuePair<string, byte[]>(name, XBuffer.ReadBytes(bytes, ref offset)));
                }

                var bundleCount = Count(bytes, ref offset, MinBundleBytes, source);
                var bundles = new List<BundleEntry>(bundleCount);
                for (var i = 0; i < bundleCount; i++)
                {
                    bundles.Add(new BundleEntry(XBuffer.ReadString(bytes, ref offset), XBuffer.ReadString(bytes, ref offset), XBuffer.ReadInt(bytes, ref offset)));
                }

                return new AbcPackConfig(dll, dependencies, tables, bundles);
            }
            catch (XBufferOutOfIndexException cut)
            {
                throw new InvalidDataException($"{source}: {cut.Message}", cut);
            }
        }

        private static int Count(byte[] bytes, ref int offset, int minItemBytes, string source) =>
            DependencyManifestReader.CheckedCount(XBuffer.ReadInt(bytes, ref offset), bytes, offset, minItemBytes, source);
    }
}
