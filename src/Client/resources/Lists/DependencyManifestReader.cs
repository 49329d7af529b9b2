namespace Orvane
{
    /// <summary>
    /// Reads the dependency manifest layout (byte-buffer form): int count, then per entry the resource name, a
    /// 16-bit dependency count and the dependency names in load order. Counts are checked against the bytes left
    /// before anything is allocated; names must be plain relative names (a bad entry is logged and skipped). A
    /// file that does not follow the layout fails as a whole with <see cref="InvalidDataException"/>.
    /// </summary>
    public static class DependencyManifestReader
    {
        // An entry is at least an empty name and a dependency count; a dependency at least an empty name.
        private const int MinEntryBytes = 4;
        private const int MinNameBytes = 2;

        public static List<KeyValuePair<string, string[]>> Read(byte[] bytes, string source)
        {
            ArgumentNullException.ThrowIfNull(bytes);
            try
            {
                var offset = 0;
                var count = CheckedCount(XBuffer.ReadInt(bytes, ref offset), bytes, offset, MinEntryBytes, source);
                var entries = new List<KeyValuePair<string, string[]>>(count);
                for (var i = 0; i < count; i++)
                {
                    var name = XBuffer.ReadString(bytes, ref offset);
                    var depCount = CheckedCount(XBuffer.ReadShort(bytes, ref offset), bytes, offset, MinNameBytes, source);
                    var deps = new string[depCount];
                    for (var d = 0; d < depCount; d++)
                    {
                        deps[d] = XBuffer.ReadString(bytes, ref offset);
                    }

                    if (!ResourceNames.IsPlainRelative(name))
                    {
                        BundleKeys.Reject(source, name);
                        continue;
                    }

                    entries.Add(new KeyValuePair<string, string[]>(name, PlainOnly(deps, source)));
                }

                return entries;
            }
            catch (XBufferOutOfIndexException cut)
            {
                throw new InvalidDataException($"{source}: {cut.Message}", cut);
            }
        }

        /// <summary>Reads a count and checks that that many items of at least <paramref name="minItemBytes"/> fit in what is left.</summary>
        internal static int CheckedCount(int count, byte[] bytes, int offset, int minItemBytes, string source)
        {
            if (count < 0 || count > (bytes.Length - offset) / minItemBytes)
            {
                throw new InvalidDataException($"{source}: a count of {count} at offset {offset} does not fit the {bytes.Length - offset} bytes left");
            }

            return count;
        }

        /// <summary>Reads an int count, then that many strings.</summary>
        internal static string[] ReadStringList(byte[] bytes, ref int offset, string source)
        {
            var count = CheckedCount(XBuffer.ReadInt(bytes, ref offset), bytes, offset, MinNameBytes, source);
            var names = new string[count];
            for (var i = 0; i < count; i++)
            {
                names[i] = XBuffer.ReadString(bytes, ref offset);
            }

            return names;
        }

        /// <summary>The names themselves when all are plain (the usual case, no copy), else the plain ones.</summary>
        internal static string[] PlainOnly(string[] names, string source)
        {
            foreach (var name in names)
            {
                if (!ResourceNames.IsPlainRelative(name))
                {
                    return names.Where(n => ResourceNames.IsPlainRelative(n) || Rejected(source, n)).ToArray();
                }
            }

            return names;
        }

        private static bool Rejected(string source, string name)
        {
            BundleKeys.Reject(source, name);
            return false;
        }
    }
}
