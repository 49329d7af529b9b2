/*
 * Checks QsPathUtil's unzip and MD5 helpers against containers built by ZipContainerWriter, so the
 * content builder and the client must agree on both format and password. The SourcesWorld is
 * created and disposed around each test.
 */
using System.Buffers.Binary;
using ContentBuilder.Sources;
using Orvane;

namespace Client.Tests.Resources;

public sealed class QsPathUtilUnzipTests : IDisposable
{
    private readonly SourcesWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void ContainersWrittenWithTheBuildPasswordOpen()
    {
        // The 5000 bytes repeat every 13 values, so a truncated or shifted result would not
        // compare equal.
        var bytes = Enumerable.Range(0, 5000).Select(static i => (byte)(i % 13)).ToArray();

        Assert.Equal(bytes, QsPathUtil.Unzip(ZipContainerWriter.Encode("data", bytes)));
        Assert.Null(QsPathUtil.Unzip(null));
        Assert.Equal(PackLayout.DefaultZipPassword, QsPathUtil.DefaultByteCode);
    }

    [Fact]
    public void AReplacedPasswordOpensContainersMadeWithIt()
    {
        QsPathUtil.ByteCode = "4321";

        Assert.Equal(new byte[] { 7 }, QsPathUtil.Unzip(ZipContainerWriter.Encode("data", new byte[] { 7 }, "4321")));
        Assert.ThrowsAny<Exception>(() => QsPathUtil.Unzip(ZipContainerWriter.Encode("data", new byte[] { 7 }, "7110")));
    }

    [Fact]
    public void AForgedEntrySizeIsRefusedBeforeAllocating()
    {
        var zip = ZipContainerWriter.Encode("data", new byte[100]);
        // The central directory's uncompressed size sits 24 bytes into its record.
        var central = zip.AsSpan().LastIndexOf(new byte[] { 0x50, 0x4B, 0x01, 0x02 });
        // The container holds 100 bytes but now declares 1.5 billion; the last signature match is
        // the record of its only entry.
        BinaryPrimitives.WriteInt32LittleEndian(zip.AsSpan(central + 24), 1_500_000_000);

        Assert.Throws<InvalidDataException>(() => QsPathUtil.Unzip(zip));
    }

    /// <summary>
    /// The expected value is the standard MD5 test vector for "abc".
    /// </summary>
    [Fact]
    public void TheMd5IsUpperCaseHexadecimal() =>
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", QsPathUtil.GetMd5("abc"u8.ToArray()));
}
