using Engine.Bundles;

namespace Orvane
{
    /// <summary>
    /// Reads the built-in pack's configuration once, for the bundle manager's creation: configures the pack and
    /// the review pack and gives the built-in MD5 table. Entries whose offset falls outside the pack file or whose
    /// file name could leave the built-in folder are logged and skipped.
    /// </summary>
    internal static class BuiltInPackSetup
    {
        /// <summary>The MD5 table (key -> MD5), or none when the configuration's text asset is missing.</summary>
        public static Dictionary<string, string>? Read()
        {
            Dictionary<string, string>? md5Map = null;
            try
            {
                var packPath = QsPathUtil.GetABBuildinPath(QsBibConf.ResName);
                // Its table and the configuration asset only: the padding behind them is never read.
                var configBundle = Bundle.OpenFromFile(packPath, QsBibConf.ResOffset);
                var asset = configBundle?.LoadAsset<TextAsset>(QsBibConf.ConfigAssetName);
                if (asset == null)
                {
                    return null;
                }

                md5Map = new Dictionary<string, string>(StringComparer.Ordinal);
                var config = BibPackConfig.Parse(asset.Bytes, QsBibConf.ResName);
                if (config.OneBundle && configBundle!.Length != QsBibConf.ResConfLength)
                {
                    // Every offset counts from the end of the configuration bundle: a different length means the
                    // pack was built for other constants and no offset would be right.
                    throw new InvalidDataException($"{QsBibConf.ResName}: the configuration bundle has {configBundle.Length} bytes, not {QsBibConf.ResConfLength}");
                }

                var packLength = config.OneBundle && File.Exists(packPath) ? new FileInfo(packPath).Length : 0;
                var offsets = new Dictionary<string, long>(StringComparer.Ordinal);
                var names = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var entry in config.Entries)
                {
                    var offset = (long)entry.Offset + QsBibConf.ResConfLength;
                    if (config.OneBundle ? entry.Offset < 0 || offset >= packLength : !ResourceNames.IsPlainRelative(entry.File))
                    {
                        BundleKeys.Reject(QsBibConf.ResName, entry.Key);
                        continue;
                    }

                    md5Map[entry.Key] = entry.Md5;
                    offsets[entry.Key] = offset;
                    names[entry.Key] = entry.File;
                }

                if (config.OneBundle)
                {
                    QsBibManager.Singleton.Init(config.Encrypt, packPath, offsets);
                }
                else
                {
                    QsBibManager.Singleton.Init(config.Encrypt, names);
                }

                if (config.HasAbc)
                {
                    QsAbcManager.Singleton.InitConfig(config.Encrypt, config.OneBundle);
                }
                else
                {
                    QsAbcManager.Singleton.InitConfig();
                }
            }
            catch (Exception failure)
            {
                // Whatever stops the set-up, it is logged and the bundle manager starts without the pack.
                QsDebuger.Err(failure.Message, failure.StackTrace);
            }

            return md5Map;
        }
    }
}
