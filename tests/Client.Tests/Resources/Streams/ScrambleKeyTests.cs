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
}
