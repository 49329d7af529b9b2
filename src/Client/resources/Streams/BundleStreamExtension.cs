using Engine.Bundles;

namespace Orvane
{
    /// <summary>
    /// Loads bundles stored in the scrambled layout through the unscrambling streams, never unscrambling them on
    /// disk. A missing file, a failed open or a damaged header fails the call with the platform's file error or an
    /// <see cref="InvalidDataException"/>; bytes that form no bundle give none. The streams stay with the loaded
    /// bundle's reader until it has read the bundle; the engine copies a bundle's bytes as it loads, so a file of
    /// its own is closed once its load is done and never keeps the file locked.
    /// </summary>
    public static class BundleStreamExtension
    {
        public static Bundle? LoadEncryptStream(string path, long offset)
        {
            using var stream = new EncryptFileStream(path, offset);
            return Bundle.LoadFromStream(stream, path);
        }

        public static BundleLoadRequest LoadEncryptStreamAsync(string path, long offset)
        {
            var stream = new EncryptFileStream(path, offset);
            var request = Bundle.LoadFromStreamAsync(stream);
            request.Completed += _ => stream.Dispose();
            return request;
        }

        /// <summary>
        /// Opens a scrambled bundle of a file that does not change while it is loaded (the package's): its table
        /// now, each asset's bytes when first loaded, through a stream of their own.
        /// </summary>
        public static Bundle? OpenEncryptStream(string path, long offset) =>
            Bundle.OpenFromStreams(() => new EncryptFileStream(path, offset), path);

        /// <summary>As <see cref="OpenEncryptStream"/>, for a bundle at an offset of the shared pack file.</summary>
        public static Bundle? OpenBibEncryptStream(string path, long offset) =>
            Bundle.OpenFromStreams(() => new BibEncryptFileStream(path, offset), $"{path}@{offset}");

        public static Bundle? LoadBibEncryptStream(string path, long offset) =>
            Bundle.LoadFromStream(new BibEncryptFileStream(path, offset), $"{path}@{offset}");

        public static BundleLoadRequest LoadBibEncryptStreamAsync(string path, long offset) =>
            Bundle.LoadFromStreamAsync(new BibEncryptFileStream(path, offset));
    }
}
