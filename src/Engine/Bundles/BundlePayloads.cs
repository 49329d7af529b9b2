namespace Engine.Bundles;

/// <summary>Where a bundle's asset bytes come from: the bundle's bytes in memory, or read again from its source.</summary>
internal abstract class BundlePayloads
{
    /// <summary>The asset's bytes as stored (not yet checked); I/O failures reach the caller.</summary>
    public abstract ReadOnlyMemory<byte>? Read(BundleEntry entry);

    /// <summary>The whole bundle, read when it was loaded.</summary>
    public sealed class InMemory(byte[] bundle) : BundlePayloads
    {
        public override ReadOnlyMemory<byte>? Read(BundleEntry entry) => bundle.AsMemory(entry.Offset, entry.Length);
    }

    /// <summary>A stream opened anew for each asset, at the bundle's first byte, and closed after it.</summary>
    public sealed class Reopened(Func<Stream> open) : BundlePayloads
    {
        public override ReadOnlyMemory<byte>? Read(BundleEntry entry)
        {
            var bytes = new byte[entry.Length];
            using var stream = open();
            stream.Seek(entry.Offset, SeekOrigin.Current);
            stream.ReadExactly(bytes);
            return bytes;
        }
    }
}
