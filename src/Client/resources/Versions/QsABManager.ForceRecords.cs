using Engine.Json;

namespace Orvane
{
    /// <summary>
    /// The forced-update list "force.conf" held to the disk: a record names a file only while the file is whole,
    /// and a forced file that is damaged or fails to load loses its record, so that the next forced check fetches
    /// it again instead of trusting it for ever.
    /// </summary>
    public sealed partial class QsABManager
    {
        /// <summary>
        /// Drops the record of a forced file that could not be used (a bundle or module that failed to load or
        /// failed its check), deletes the file, and lowers the stored forced version so that the next check
        /// fetches the list again.
        /// </summary>
        public void DropForceFile(string fullName, string reason)
        {
            var key = BundleKeys.WithSuffix(fullName);
            if (!jsonForce.HasKey(key))
            {
                return;
            }

            ReportDropped(key, reason);
            jsonForce.Remove(key);
            DeleteForcedFile(key);
            SaveWithoutDroppedRecords(jsonForce);
        }

        /// <summary>
        /// The stored forced version is lowered first, so that the next check fetches the list; only then does
        /// "force.conf" lose the records. Were the version still raised (the local configuration not read yet),
        /// the records stay on disk, and the next read, whose files are still missing, drops them again.
        /// </summary>
        private static void SaveWithoutDroppedRecords(JNode list)
        {
            if (QsLocalConfig.Singleton.ForgetForceResVersion())
            {
                SaveForceList(list);
            }
        }

        /// <summary>
        /// Reads "force.conf", dropping the records whose files are missing or not whole. A list that is gone or
        /// unreadable after an update was recorded leaves the forced files without their records (see
        /// <see cref="ForgetLostForceList"/>).
        /// </summary>
        private JNode ReadForceList()
        {
            var list = ReadList(QsPathUtil.ForceFileListOutPath);
            if (list == null)
            {
                ForgetLostForceList();
                return JNode.NewObject();
            }

            // A plain loop: the query form's iterators over the members are made at run time at every start.
            var damaged = new List<string>();
            foreach (var (key, record) in list.Members)
            {
                if (!StandsOnDisk(key, record))
                {
                    damaged.Add(key);
                }
            }

            if (damaged.Count == 0)
            {
                return list;
            }

            foreach (var key in damaged)
            {
                ReportDropped(key, "missing or not its recorded size");
                list.Remove(key);
                DeleteForcedFile(key);
            }

            SaveWithoutDroppedRecords(list);
            return list;
        }

        /// <summary>
        /// Lowers the stored forced version when "force.conf" was lost after an update was recorded, so that the
        /// check fetches the list again instead of trusting files nothing vouches for. Lost means unreadable, or
        /// missing while the force folder holds files: an update that fetched files always writes the list, and
        /// one that had nothing to fetch writes neither.
        /// </summary>
        private static void ForgetLostForceList()
        {
            var local = QsLocalConfig.Singleton;
            var path = QsPathUtil.ForceFileListOutPath;
            var lost = File.Exists(path) || ForceFolderHoldsFiles();
            if (lost && local.LocalForceResVersion > local.PacakgeForceResVersion && local.ForgetForceResVersion())
            {
                QsDebuger.Err("force.conf is missing or unreadable after a forced update; the forced list is fetched again");
            }
        }

        private static bool ForceFolderHoldsFiles()
        {
            var folder = QsPathUtil.abforcepath;
            return Directory.Exists(folder) && Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Any();
        }

        /// <summary>
        /// One line per dropped record. The list is read more than once in a start (when the manager is made, and
        /// again before the forced check); a record that could not yet leave the disk at the first read is dropped
        /// again at the next without a second report.
        /// </summary>
        private void ReportDropped(string key, string reason)
        {
            if (ReportFirst(key + "\n" + reason))
            {
                QsDebuger.Err("forced file record dropped, it will be fetched again: " + key, reason);
            }
        }

        /// <summary>
        /// Whether the record's file is whole in the force folder, or (for a file the update left where it was
        /// because the package carries the same bytes) absent there with the built-in table's MD5.
        /// </summary>
        private bool StandsOnDisk(string key, JNode record)
        {
            if (!ResourceNames.IsPlainRelative(key))
            {
                return false;
            }

            if (ForcedFileOnDisk.IsWhole(key, ForcedFileOnDisk.RecordedSize(record)))
            {
                return !ForcedFileOnDisk.IsCode(key) || ForcedFileOnDisk.HoldsBytesOf(key, record["md5"].AsString);
            }

            return !File.Exists(ForcedFileOnDisk.PathOf(key))
                && md5BuildInMap != null
                && md5BuildInMap.TryGetValue(key, out var builtIn)
                && builtIn == record["md5"].AsString;
        }

        private static void DeleteForcedFile(string key)
        {
            try
            {
                if (ResourceNames.IsPlainRelative(key))
                {
                    File.Delete(ForcedFileOnDisk.PathOf(key));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                QsDebuger.Err("could not delete the damaged forced file " + key, e.Message);
            }
        }

        private static void SaveForceList(JNode list)
        {
            try
            {
                BinaryJson.SaveToFile(list, QsPathUtil.ForceFileListOutPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The record is gone from memory either way; on disk it is dropped again at the next read.
                QsDebuger.Err("could not save force.conf", e.Message);
            }
        }
    }
}
