namespace Orvane
{
    /// <summary>
    /// The built-in pack's configuration (byte-buffer form): oneBundle, encrypt, key length and key, then - XOR
    /// the key when encrypt is set - hasAbc, the entry count and per entry the pack key, the separate file's name,
    /// the MD5 and the offset counted from the end of the configuration bundle. Counts are checked against the
    /// bytes left before anything is allocated; the asset's own bytes are never changed.
    /// </summary>
    public sealed record BibPackConfig(bool OneBundle, bool Encrypt, bool HasAbc, IReadOnlyList<BibPackConfig.Entry> Entries)
    {
        public sealed record Entry(string Key, string File, string Md5, int Offset);

        // Four strings of at least their count, and the offset.
        private const int MinEntryBytes = 2 + 2 + 2 + 4;

        public static BibPackConfig Parse(byte[] stored, string source)
        {
            try
            {
                var offset = 0;
                var oneBundle = XBuffer.ReadBool(stored, ref offset);
                var encrypt = XBuffer.ReadBool(stored, ref offset);
                var bytes = ScrambledRest.Open(stored, ref offset, encrypt);
                var hasAbc = XBuffer.ReadBool(bytes, ref offset);
                var count = DependencyManifestReader.CheckedCount(XBuffer.ReadInt(bytes, ref offset), bytes, offset, MinEntryBytes, source);
                var entries = new List<Entry>(count);
                for (var i = 0; i < count; i++)
                {
                    entries.Add(new Entry(
                        XBuffer.ReadString(bytes, ref offset),
                        XBuffer.ReadString(bytes, ref offset),
                        XBuffer.ReadString(bytes, ref offset),
                        XBuffer.ReadInt(bytes, ref offset)));
                }

                return new BibPackConfig(oneBundle, encrypt, hasAbc, entries);
            }
            catch (XBufferOutOfIndexException cut)
            {
                throw new InvalidDataException($"{source}: {cut.Message}", cut);
            }
        }
    }

    /// <summary>The key-length byte and key of a pack configuration, and the rest unscrambled with it when asked.</summary>
    internal static class ScrambledRest
    {
        /// <summary>Reads the key at <paramref name="offset"/>; returns a copy of the bytes whose rest after the key is unscrambled when <paramref name="scrambled"/>.</summary>
        public static byte[] Open(byte[] stored, ref int offset, bool scrambled)
        {
            int keyLength = XBuffer.ReadByte(stored, ref offset);
            if (keyLength > stored.Length - offset)
            {
                throw new XBufferOutOfIndexException($"a key of {keyLength} bytes at offset {offset} passes the end of {stored.Length} bytes");
            }

            var key = stored.AsSpan(offset, keyLength).ToArray();
            offset += keyLength;
            var bytes = (byte[])stored.Clone();
            if (scrambled)
            {
                if (keyLength == 0)
                {
                    throw new XBufferOutOfIndexException("the configuration is scrambled with an empty key");
                }

                ScrambleKey.Apply(key, bytes.AsSpan(offset), 0);
            }

            return bytes;
        }
    }
}
