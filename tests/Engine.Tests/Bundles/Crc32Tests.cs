using System.Text;
using Engine.Bundles;
using Xunit;

namespace Engine.Tests.Bundles;

public class Crc32Tests
{
    // The standard check value of CRC-32/IEEE, which the bundle files and PNG chunks written by other tools carry.
    [Fact]
    public void MatchesTheStandardCheckValueWholeAndInTwoParts()
    {
        var digits = Encoding.ASCII.GetBytes("123456789");

        Assert.Equal(0xCBF43926u, Crc32.Compute(digits));
        Assert.Equal(0xCBF43926u, Crc32.Compute(digits.AsSpan(0, 4), digits.AsSpan(4)));
        Assert.Equal(0u, Crc32.Compute(ReadOnlySpan<byte>.Empty));
    }
}
