namespace Orvane
{
    /// <summary>
    /// Reads a scrambled bundle file of its own (base offset 0 for update-folder files and separate built-in files)
    /// without unscrambling it on disk: it is the file stream itself, with positions shifted past the header and
    /// every read unscrambled by the logical index of each byte. Length stays the whole file's length. Each
    /// instance owns its handle and is read by one reader. The file stream is unbuffered: every read is one read
    /// of the file, unscrambled in the caller's buffer.
    /// </summary>
    public sealed class EncryptFileStream : FileStream
    {
        // None while the header itself is read through this stream.
        private readonly ScrambleKey? key;
        private readonly long innerOffset;

        // Unbuffered: the engine reads a bundle's small header and then the rest in one read, so a buffer of the
        // file stream's own only added a layer to every read (about 0.07 us of a random 4 KiB read's 1.3 us).
        public EncryptFileStream(string path, long offset)
            : base(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0)
        {
            try
            {
                base.Seek(offset, SeekOrigin.Begin);
                key = ScrambleKey.ReadHeader(this, offset, path, out _);
                innerOffset = offset + ScrambleKey.FixedHeaderSize + key.Length;
                base.Seek(innerOffset, SeekOrigin.Begin);
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public override bool CanWrite => false;

        public override long Position
        {
            get => base.Position - innerOffset;
            set => base.Position = value + innerOffset;
        }

        public override long Seek(long offset, SeekOrigin origin)
        {
            var target = origin switch
            {
                SeekOrigin.Begin => offset,
                SeekOrigin.Current => Position + offset,
                SeekOrigin.End => Length + offset,
                _ => Position,
            };
            return base.Seek(target + innerOffset, SeekOrigin.Begin) - innerOffset;
        }

        // A derived file stream routes every other read (spans, single bytes) through this one.
        public override int Read(byte[] buffer, int offset, int count)
        {
            var logical = Position;
            var read = base.Read(buffer, offset, count);
            key?.Apply(buffer.AsSpan(offset, read), logical);

            return read;
        }

        // The span read below borrows a pooled array for the file stream's read, so a single byte costs no
        // allocation (it is one read of the file, the stream being unbuffered).
        public override int ReadByte()
        {
            Span<byte> one = stackalloc byte[1];
            return Read(one) == 1 ? one[0] : -1;
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            Task.FromResult(Read(buffer, offset, count));

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            ValueTask.FromResult(Read(buffer.Span));

        // The file stream's own copy loops read past this class, so copies go through Read.
        public override void CopyTo(Stream destination, int bufferSize)
        {
            var piece = new byte[Math.Max(bufferSize, 1)];
            int read;
            while ((read = Read(piece, 0, piece.Length)) > 0)
            {
                destination.Write(piece, 0, read);
            }
        }

        public override async Task CopyToAsync(Stream destination, int bufferSize, CancellationToken cancellationToken)
        {
            var piece = new byte[Math.Max(bufferSize, 1)];
            int read;
            while ((read = Read(piece, 0, piece.Length)) > 0)
            {
                await destination.WriteAsync(piece.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
            }
        }

        public override IAsyncResult BeginRead(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state) =>
            TaskToApm(ReadAsync(buffer, offset, count, CancellationToken.None), callback, state);

        public override int EndRead(IAsyncResult asyncResult) => ((Task<int>)asyncResult).Result;

        public override void Write(byte[] buffer, int offset, int count)
        {
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
        }

        public override void WriteByte(byte value)
        {
        }

        public override void SetLength(long value)
        {
        }

        public override void Flush()
        {
        }

        private static Task<int> TaskToApm(Task<int> task, AsyncCallback? callback, object? state)
        {
            callback?.Invoke(task);
            return task;
        }
    }
}
