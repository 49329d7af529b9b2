namespace Orvane
{
    /// <summary>Constants fixed when the built-in pack is built; they locate the pack and the review pack.</summary>
    public static class QsBibConf
    {
        /// <summary>File of the pack (one-pack builds) or of the configuration bundle; without ".9" it names the configuration text asset.</summary>
        public const string ResName = "DF5D114F8C270D50BC0B402B33767B25" + QsPathUtil.abSuffix;

        /// <summary>Length of the configuration bundle at the start of the pack file; entry offsets count from its end.</summary>
        public const int ResConfLength = 913466;

        /// <summary>Offset of the configuration bundle in the pack file.</summary>
        public const int ResOffset = 0;

        /// <summary>File of the review content pack.</summary>
        public const string ResAbcName = "b";

        public const int ResAbcConfLength = 0;

        public const int ResAbcOffset = 0;

        /// <summary>Name of the configuration text asset.</summary>
        public static string ConfigAssetName => ResName[..^QsPathUtil.abSuffix.Length];
    }
}
