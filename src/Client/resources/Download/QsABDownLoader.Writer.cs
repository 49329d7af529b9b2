namespace Orvane
{
    /// <summary>
    /// The writer: on the worker thread (or inside the routine when background writes are off) it checks the
    /// downloaded bytes against the list's MD5 and stores them in the scrambled layout. Its results are shared
    /// with the main thread only through <c>wroteDic</c>, under the write lock.
    /// </summary>
    public sealed partial class QsABDownLoader
    {
        /// <summary>One write job: the downloaded bytes, the target path (worked out on the main thread) and the file.</summary>
        public sealed class FileSaveInfo(byte[] data, string diskPath, QsFileInfo file)
        {
            public readonly byte[] data = data;
            public readonly string diskPath = diskPath;
            public readonly QsFileInfo file = file;
        }

        /// <summary>The writer's result for a key; <c>deal</c> is set once a routine has taken it.</summary>
        public sealed class FileWriteInfo
        {
            public const int Result_Success = 1;
            public const int Result_Md5_Error = 2;
            public const int Result_SaveDisk_Failed = 3;

            public bool deal;
            public int result;
        }

        /// <summary>Queues a write. A result left over from an earlier download of the key is dropped first, so it cannot answer for this one.</summary>
        private void HandToWriter(FileSaveInfo job)
        {
            lock (wirteLock)
            {
                wroteDic.Remove(job.file.Key);
            }

            if (!WriteFileInBackThread)
            {
                writeFile(job);
                return;
            }

            if (!threadHandler.IsRunning())
            {
                threadHandler.Start(0);
            }

            threadHandler.PushHandler(queued => writeFile((FileSaveInfo)queued!), job);
        }

        /// <summary>
        /// Checks and stores one file. Only the result is recorded under the lock: the main thread polls that lock,
        /// and must not wait for a disk write.
        /// </summary>
        private void writeFile(FileSaveInfo job)
        {
            var result = QsPathUtil.GetMd5(job.data) == job.file.md5 ? Store(job) : FileWriteInfo.Result_Md5_Error;
            lock (wirteLock)
            {
                if (wroteDic.TryGetValue(job.file.Key, out var info))
                {
                    info.deal = false;
                    info.result = result;
                }
                else
                {
                    wroteDic[job.file.Key] = new FileWriteInfo { result = result };
                }
            }
        }

        private static int Store(FileSaveInfo job)
        {
            try
            {
                ScrambledBundleFile.Write(job.diskPath, job.data);
                return FileWriteInfo.Result_Success;
            }
            catch (Exception failure)
            {
                QsDebuger.Err("bundle not stored", job.diskPath, failure.Message);
                TryDelete(job.diskPath);
                return FileWriteInfo.Result_SaveDisk_Failed;
            }
        }

        private static void TryDelete(string path)
        {
            try
            {
                if (File.Exists(path))
                {
                    File.Delete(path);
                }
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                QsDebuger.Err("partial bundle not removed", path, failure.Message);
            }
        }
    }
}
