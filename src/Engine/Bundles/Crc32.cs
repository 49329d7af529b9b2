namespace Engine.Bundles;

/// <summary>
/// CRC-32 (IEEE 802.3 polynomial), the checksum of bundles and of PNG chunks. The hashing library's form uses the
/// processor's carry-less multiply where there is one: every start checks the built-in bundles whole, megabytes of
/// them, and a byte-at-a-time table loop was a measurable part of the first frame.
/// </summary>
public static class Crc32
{
    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    /// <summary>The checksum of <paramref name="first"/> followed by <paramref name="second"/>, as one run of bytes.</summary>
    public static uint Compute(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
    {
        var hash = new System.IO.Hashing.Crc32();
        hash.Append(first);
        hash.Append(second);
        return hash.GetCurrentHashAsUInt32();
    }
}
