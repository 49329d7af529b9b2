using Engine.Json;

namespace Orvane
{
    /// <summary>
    /// The compact tagged byte form in which the client stores the JSON documents it writes for itself (version
    /// lists, progress records, the cached local configuration). Documents from servers and the package stay text.
    /// Saves replace the old file atomically: the bytes go to a temporary file in the same folder, which is then
    /// renamed over the old one, so a failed or interrupted save leaves the previous document whole.
    /// </summary>
    public static class BinaryJson
    {
        /// <summary>Writes the node to the file, making its folder when needed; a failure reaches the caller and leaves the old file.</summary>
        public static void SaveToFile(JNode node, string path)
        {
            ArgumentNullException.ThrowIfNull(node);

            // Encode first: a tree that cannot be written fails before any file is touched. The documents are the
            // client's own, so what stands at their paths in its data folder is cleared.
            using var bytes = BinaryJsonWriter.Encode(node);
            var dataFolder = Engine.Core.World.HasCurrent ? Engine.Core.World.Current.Environment.WritableFolder : null;
            Engine.Files.OwnedPaths.WriteFile(dataFolder, path, () => Engine.Files.AtomicFile.WriteAllBytes(path, bytes.Written));
        }

        /// <summary>The bytes <see cref="SaveToFile"/> would write, for a caller that writes them later or elsewhere.</summary>
        public static byte[] ToBytes(JNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            using var bytes = BinaryJsonWriter.Encode(node);
            return bytes.Written.ToArray();
        }

        /// <summary>Reads the node at the start of the file. A missing or unreadable file fails with the platform's file error.</summary>
        public static JNode LoadFromFile(string path) => Decode(File.ReadAllBytes(path), out _);

        public static void Serialize(JNode node, Stream stream)
        {
            ArgumentNullException.ThrowIfNull(node);
            ArgumentNullException.ThrowIfNull(stream);
            using var bytes = BinaryJsonWriter.Encode(node);
            stream.Write(bytes.Written);
        }

        /// <summary>
        /// Reads one node from the stream's position. A seekable stream is left just after the node; a stream that
        /// cannot seek is read to its end.
        /// </summary>
        public static JNode Deserialize(Stream stream)
        {
            ArgumentNullException.ThrowIfNull(stream);
            if (stream is MemoryStream memory && memory.TryGetBuffer(out var whole))
            {
                var start = (int)memory.Position;
                var node = Decode(whole.AsSpan(start), out var used);
                memory.Position = start + used;
                return node;
            }

            if (stream.CanSeek)
            {
                var start = stream.Position;
                var bytes = new byte[checked((int)(stream.Length - start))];
                stream.ReadExactly(bytes);
                var node = Decode(bytes, out var used);
                stream.Position = start + used;
                return node;
            }

            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return Decode(copy.GetBuffer().AsSpan(0, (int)copy.Length), out _);
        }

        private static JNode Decode(ReadOnlySpan<byte> bytes, out int used)
        {
            var reader = new BinaryJsonReader(bytes);
            var node = reader.ReadNode();
            used = reader.Position;
            return node;
        }
    }
}
