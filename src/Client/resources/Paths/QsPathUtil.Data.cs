using System.Security.Cryptography;
using Engine.Bundles;
using ICSharpCode.SharpZipLib.Zip;

namespace Orvane
{
    public static partial class QsPathUtil
    {
        /// <summary>
        /// The bytes of a packed data file: the forced copy (a zip container) when there is one, else the text
        /// asset of that name in the built-in pack's bundle of that name; none when neither exists.
        /// </summary>
        public static byte[]? LoadBytes(string name)
        {
            var forced = GetForceABPath(name);
            if (File.Exists(forced))
            {
                return Unzip(File.ReadAllBytes(forced));
            }

            return LoadBuiltInBytes(name);
        }

        /// <summary>The packed data file's bytes from the built-in pack only, passing over any forced copy.</summary>
        public static byte[]? LoadBuiltInBytes(string name)
        {
            var bundle = QsBibManager.Singleton.LoadAssetBundle(name);
            if (bundle == null)
            {
                return null;
            }

            var bytes = bundle.LoadAsset<TextAsset>(name)?.Bytes;
            bundle.Unload(unloadLoadedAssets: true);
            return bytes;
        }

        /// <summary>
        /// The bytes of the first entry of a zip container opened with <see cref="ByteCode"/>. The entry's size comes
        /// from its header; the bytes are read until that many have arrived, and memory grows only with bytes that
        /// really arrive, so a forged size cannot make us allocate it. Fails on a size of 2^31 or more, on an entry
        /// without a size, and on an entry whose data is shorter or longer than its header says.
        /// </summary>
        public static byte[]? Unzip(byte[]? orgData)
        {
            if (orgData == null)
            {
                return null;
            }

            using var zip = new ZipFile(new MemoryStream(orgData, writable: false)) { Password = ByteCode };
            if (zip.Count == 0)
            {
                throw new InvalidDataException("the zip container holds no entry");
            }

            var entry = zip[0];
            if (entry.Size < 0)
            {
                throw new InvalidDataException($"zip entry {entry.Name} gives no size");
            }

            var size = checked((int)entry.Size);
            using var input = zip.GetInputStream(entry);
            using var collected = new MemoryStream(Math.Min(size, orgData.Length * 4));
            var piece = new byte[Math.Min(Math.Max(size, 1), 81920)];
            int read;
            while (collected.Length <= size && (read = input.Read(piece, 0, piece.Length)) > 0)
            {
                collected.Write(piece, 0, read);
            }

            if (collected.Length != size)
            {
                throw new InvalidDataException($"zip entry {entry.Name} holds {(collected.Length > size ? "more" : "fewer")} bytes than the {size} its header gives");
            }

            return collected.ToArray();
        }

        /// <summary>MD5 as 32 upper-case hexadecimal characters.</summary>
        public static string GetMd5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));
    }
}
