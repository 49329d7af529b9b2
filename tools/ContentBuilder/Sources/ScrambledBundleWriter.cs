using System.Buffers.Binary;
using System.Security.Cryptography;

namespace ContentBuilder.Sources;

/// <summary>
/// The scrambled bundle layout as the client reads it: 4-byte little-endian data length N, 1-byte key length L
/// (10 to 19), L key bytes (1 to 254 each), then the N data bytes, byte i stored XOR key[i mod L].
/// </summary>
public static class ScrambledBundleWriter
{
    public static byte[] NewKey()
    {
        var key = new byte[RandomNumberGenerator.GetInt32(10, 20)];
        for (var i = 0; i < key.Length; i++)
        {
            key[i] = (byte)RandomNumberGenerator.GetInt32(1, 255);
        }

        return key;
    }

    /// <summary>XORs data in place; index 0 is the first data byte.</summary>
    public static void Scramble(byte[] key, Span<byte> data)
    {
        for (var i = 0; i < data.Length; i++)
        {
            data[i] ^= key[i % key.Length];
        }
    }

    /// <summary>The whole scrambled form of a bundle's bytes under a fresh key (or the given one).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> bundle, byte[]? key = null)
    {
        key ??= NewKey();
        if (key.Length is 0 or > 255)
        {
            throw new ArgumentException("a key has 1 to 255 bytes", nameof(key));
        }

        var result = new byte[5 + key.Length + bundle.Length];
        BinaryPrimitives.WriteInt32LittleEndian(result, bundle.Length);
        result[4] = (byte)key.Length;
        key.CopyTo(result, 5);
        bundle.CopyTo(result.AsSpan(5 + key.Length));
        Scramble(key, result.AsSpan(5 + key.Length));
        return result;
    }

    public static void WriteFile(string path, ReadOnlySpan<byte> bundle)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, Encode(bundle));
    }
}
