using System.Security.Cryptography;
using Engine.Bundles;
using ICSharpCode.SharpZipLib.Zip;

namespace Orvane
{
    /// <summary>The packed data files: a forced copy in its zip container, else a bundle of the built-in pack.</summary>
    public static partial class QsPathUtil
    {
        /// <summary>The zip containers' password that builds use unless they set their own.</summary>
        public const string DefaultByteCode = "7110";

        /// <summary>
        /// Password of the zip containers of forced and packed data files. It starts from the build setting
        /// (<see cref="ZipPasswordSetting"/> in the process environment, else <see cref="DefaultByteCode"/>) and the
        /// remote configuration may replace it. It is never written to a log.
        /// </summary>
        public static string ByteCode { get; set; } = BuildByteCode();

        /// <summary>Name of the build setting that carries the zip password.</summary>
        public const string ZipPasswordSetting = "ORVANE_ZIP_PASSWORD";

        /// <summary>Bytes of a packed data file, or none when neither a forced copy nor a built-in bundle has it.</summary>
        public static byte[]? LoadBytes(string name)
        {
            var forced = GetForceABPath(name);
            if (File.Exists(forced))
            {
                return Unzip(File.ReadAllBytes(forced));
            }

            var bundle = QsBibManager.Singleton.LoadAssetBundle(name);
            if (bundle == null)
            {
                return null;
            }

            var bytes = bundle.LoadAsset<TextAsset>(name)?.Bytes;
            bundle.Unload(true);
            return bytes;
        }

        /// <summary>
        /// The first entry of a password-protected zip container, or none for none. The entry's size comes from
        /// its header and is checked against the container before anything is allocated; an entry without a size
        /// fails, and so does one whose bytes come out shorter or longer than it says.
        /// </summary>
        public static byte[]? Unzip(byte[]? orgData)
        {
            if (orgData == null)
            {
                return null;
            }

            using var zip = new ZipFile(new MemoryStream(orgData, writable: false), leaveOpen: false) { Password = ByteCode };
            if (zip.Count == 0)
            {
                throw new InvalidDataException("the zip container holds no entry");
            }

            var entry = zip[0];
            if (entry.Size < 0)
            {
                throw new InvalidDataException("the zip container's first entry gives no size");
            }

            var size = checked((int)entry.Size);
            if (entry.CompressedSize > orgData.Length)
            {
                throw new InvalidDataException($"the zip entry claims {entry.CompressedSize} stored bytes in a {orgData.Length}-byte container");
            }

            // Deflate cannot expand data by more than about 1032 times: a size beyond that is forged.
            if (entry.CompressionMethod == CompressionMethod.Deflated && size / 1032 > entry.CompressedSize + 1)
            {
                throw new InvalidDataException($"the zip entry claims {size} bytes from {entry.CompressedSize} stored bytes");
            }

            var bytes = new byte[size];
            using var input = zip.GetInputStream(entry);
            input.ReadExactly(bytes);
            if (input.ReadByte() >= 0)
            {
                throw new InvalidDataException("the zip entry holds more bytes than its header says");
            }

            return bytes;
        }

        /// <summary>MD5 as 32 upper-case hexadecimal characters without separators.</summary>
        public static string GetMd5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

        private static string BuildByteCode()
        {
            var setting = System.Environment.GetEnvironmentVariable(ZipPasswordSetting);
            return string.IsNullOrEmpty(setting) ? DefaultByteCode : setting;
        }
    }
}
