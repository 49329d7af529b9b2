using System.Numerics;
using Orvane;

namespace Client.Tests.Resources.Streams;

public sealed class ScrambleKeyTests
{
    private static readonly byte[] Key = Enumerable.Range(0, 13).Select(static i => (byte)(i * 31 + 5)).ToArray();

    private static byte[] Data(int length) => Enumerable.Range(0, length).Select(static i => (byte)(i * 7 + 3)).ToArray();

    private static byte[] Expected(byte[] data, int start, int count, long logicalStart) =>
        Enumerable.Range(0, count).Select(i => (byte)(data[start + i] ^ Key[(logicalStart + i) % Key.Length])).ToArray();

    // Starts at every place within a vector, lengths below, at and past the vector path and the key stream's block.
    [Theory]
    [InlineData(0, 63, 0)]
    [InlineData(1, 64, 5)]
    [InlineData(7, 100, 12)]
    [InlineData(31, 4100, 3)]
    [InlineData(33, 9000, 1_000_001)]
    [InlineData(17, 65_536, 65_536)]
    public void Unscrambles_in_place_and_into_another_buffer_by_logical_index(int start, int count, long logicalStart)
    {
        var key = new ScrambleKey(Key);
        var data = Data(start + count + 40);
        var expected = Expected(data, start, count, logicalStart);

        var inPlace = (byte[])data.Clone();
        key.Apply(inPlace.AsSpan(start, count), logicalStart);
        Assert.Equal(expected, inPlace[start..(start + count)]);
        Assert.Equal(data[..start], inPlace[..start]);
        Assert.Equal(data[(start + count)..], inPlace[(start + count)..]);

        // Source and destination at different places within a vector.
        var copied = new byte[count + 40];
        key.Apply(data.AsSpan(start, count), copied.AsSpan(3), logicalStart);
        Assert.Equal(expected, copied[3..(3 + count)]);
        Assert.All(copied[..3].Concat(copied[(3 + count)..]), static b => Assert.Equal(0, b));
    }

    // Every key length finds its key stream's period (a whole number of keys and of vectors) at another place: one
    // vector long (16), shorter than a step (1, 10), not a divisor of the vector (13, 19), the longest key (255).
    // Each length is read from every place within a vector, from two vectors to many periods, with and without a
    // part of a vector at the end, and ending a few bytes past whole periods (the last vector then starts in one
    // period and ends in the next).
    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(13)]
    [InlineData(16)]
    [InlineData(19)]
    [InlineData(32)]
    [InlineData(255)]
    public void Every_key_length_unscrambles_like_the_byte_by_byte_rule(int keyLength)
    {
        var key = Enumerable.Range(0, keyLength).Select(static i => (byte)(i * 131 + 7)).ToArray();
        var scramble = new ScrambleKey(key);
        var period = keyLength / (int)BigInteger.GreatestCommonDivisor(keyLength, Vector<byte>.Count) * Vector<byte>.Count;
        var counts = new[] { 64, 95, 129, 160, 4 * period + 9, 19_000 };
        var data = Data(32 + counts.Max());
        for (var start = 0; start < 32; start++)
        {
            foreach (var count in counts)
            {
                long logicalStart = start * 7_777 + count;
                var expected = Enumerable.Range(0, count).Select(i => (byte)(data[start + i] ^ key[(logicalStart + i) % keyLength])).ToArray();

                var inPlace = (byte[])data.Clone();
                scramble.Apply(inPlace.AsSpan(start, count), logicalStart);
                Assert.Equal(expected, inPlace[start..(start + count)]);
                Assert.Equal(data[..start], inPlace[..start]);
                Assert.Equal(data[(start + count)..], inPlace[(start + count)..]);

                var copied = new byte[count + 1];
                scramble.Apply(data.AsSpan(start, count), copied.AsSpan(1), logicalStart);
                Assert.Equal(expected, copied[1..]);
            }
        }
    }

    // The header is read in one read where the stream gives it whole; a stream that gives less is read on until the
    // key is whole.
    [Fact]
    public void The_header_is_read_whole_from_a_stream_that_returns_a_byte_at_a_time()
    {
        var file = new byte[5 + Key.Length + 30];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(file, 30);
        file[4] = (byte)Key.Length;
        Key.CopyTo(file, 5);

        var key = ScrambleKey.ReadHeader(new Trickle(file), 0, "a.9", out var dataLength);

        Assert.Equal(30, dataLength);
        var zeros = new byte[40];
        key.Apply(zeros, 0);
        Assert.Equal(Enumerable.Range(0, 40).Select(static i => Key[i % Key.Length]), zeros);
    }

    // A derived memory stream reads spans through this read.
    private sealed class Trickle(byte[] bytes) : MemoryStream(bytes)
    {
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(1, count));
    }
}
