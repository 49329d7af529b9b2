namespace Orvane
{
    /// <summary>
    /// Reads one scrambled bundle inside a pack file. Every instance on a path reads through one shared file
    /// stream, opened on first use and kept for the process, so a pack is opened once however many of its bundles
    /// load; it is unbuffered, every read being one read of the file. Seek-and-read pairs on the shared stream
    /// happen under one lock for all instances; unscrambling runs after the lock on the caller's buffer. Reads stop
    /// at the bundle's end, so the bytes of the next bundle in the pack never come out unscrambled with this
    /// bundle's key.
    /// </summary>
    public sealed class BibEncryptFileStream : Stream
    {
        private static readonly object lockObj = new();
        private static readonly Dictionary<string, FileStream> allFileStreamDic = new(StringComparer.Ordinal);

        private readonly ScrambleKey key;
        private readonly long innerOffset;
        private readonly FileStream fileStream;
        private long logicOffset;
        private readonly int streamLength;

        public BibEncryptFileStream(string path, long offset)
        {
            lock (lockObj)
            {
                if (!allFileStreamDic.TryGetValue(path, out var shared))
                {
                    // Unbuffered: every read seeks first, as other bundles of the pack move the stream between
                    // reads, and the engine reads a bundle in two reads (header, rest), so a buffer only added a layer.
                    shared = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
                    allFileStreamDic[path] = shared;
                }

                fileStream = shared;
                fileStream.Seek(offset, SeekOrigin.Begin);
                key = ScrambleKey.ReadHeader(fileStream, offset, path, out streamLength);
            }

            logicOffset = 0;
            innerOffset = offset + ScrambleKey.FixedHeaderSize + key.Length;
        }

        public override bool CanRead => true;

        public override bool CanSeek => true;

        public override bool CanWrite => false;

        public override long Length => streamLength;

        public override long Position
        {
            get => logicOffset;
            set => logicOffset = value;
        }

        /// <summary>Closes every shared pack stream; the next bundle stream opens its pack again (tests).</summary>
        internal static void CloseSharedFiles()
        {
            lock (lockObj)
            {
                foreach (var file in allFileStreamDic.Values)
                {
                    file.Dispose();
                }

                allFileStreamDic.Clear();
            }
        }

        public override long Seek(long offset, SeekOrigin origin)
        {
            switch (origin)
            {
                case SeekOrigin.Begin:
                    logicOffset = offset;
                    break;
                case SeekOrigin.Current:
                    logicOffset += offset;
                    break;
                case SeekOrigin.End:
                    logicOffset = streamLength + offset;
                    break;
            }

            return logicOffset;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var logical = logicOffset;
            var left = streamLength - logical;
            if (logical < 0 || left <= 0)
            {
                return 0;
            }

            var wanted = buffer[..(int)Math.Min(buffer.Length, left)];
            int read;
            lock (lockObj)
            {
                fileStream.Seek(innerOffset + logical, SeekOrigin.Begin);
                read = fileStream.Read(wanted);
                logicOffset = fileStream.Position - innerOffset;
            }

            key.Apply(wanted[..read], logical);
            return read;
        }

        public override void Flush()
        {
        }

        public override void SetLength(long value)
        {
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
        }
    }
}
