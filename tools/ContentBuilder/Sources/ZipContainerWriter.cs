/*
 * Builds the zip wholly in memory, under the caller's password or else the build's own, and the
 * file variant saves that result to disk.
 */
using ICSharpCode.SharpZipLib.Zip;

namespace ContentBuilder.Sources;

/// <summary>The password-protected zip container of forced and packed data files: one entry holding the file's bytes.</summary>
public static class ZipContainerWriter
{
    public static byte[] Encode(string entryName, ReadOnlySpan<byte> bytes, string? password = null)
    {
        using var output = new MemoryStream();
        using (var zip = new ZipOutputStream(output) { IsStreamOwner = false })
        {
            // Set before the entry is opened, because PutNextEntry decides on encryption from it;
            // with neither password available, ZipPassword throws.
            zip.Password = password ?? PackLayout.ZipPassword();
            zip.SetLevel(6);
            zip.PutNextEntry(new ZipEntry(entryName) { Size = bytes.Length, DateTime = new DateTime(2024, 1, 1) });
            zip.Write(bytes);
            zip.CloseEntry();
            zip.Finish();
        }

        return output.ToArray();
    }

    public static void WriteFile(string path, string entryName, ReadOnlySpan<byte> bytes, string? password = null)
    {
        // GetFullPath gives a bare name such as "a.zip" a parent folder; its own directory part is
        // empty, which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, Encode(entryName, bytes, password));
    }
}
