using System.Text;
using Engine.Json;

namespace Orvane
{
    /// <summary>
    /// The loader's file cache: small bodies kept in the writable folder's "/98/" folder, listed with the version
    /// they were fetched with in "98.99", and served again to requests for the same file name and version.
    /// Everything here runs on the main thread except the body writes.
    /// </summary>
    public partial class QsWWWLoader
    {
        private const string listName = "98.99";

        /// <summary>Where a new list is written before it replaces the old one.</summary>
        private const string listTemporaryName = listName + ".tmp";

        private readonly string cachePath;
        private readonly Dictionary<string, string> cachedVerDic = new(StringComparer.Ordinal);
        private readonly CacheBodyWriter bodyWriter = new();
        private bool isUseCache;

        /// <summary>The cache switch; switching it on prepares the store at once.</summary>
        public bool UseCache
        {
            get => isUseCache;
            set
            {
                isUseCache = value;
                if (value)
                {
                    prepareCache();
                }
            }
        }

        /// <summary>Most entries the cache holds; one more clears it.</summary>
        private long cacheEntryLimit => CacheFileMaxSize > 0 ? CacheDiskMaxSize / CacheFileMaxSize : 0;

        private string listPath => cachePath + listName;

        /// <summary>Deletes the list and every listed body; the folder stays.</summary>
        public void ClearCache()
        {
            prepareCache();
            CacheBodyWriter.DeleteQuietly(listPath);
            foreach (var key in cachedVerDic.Keys)
            {
                bodyWriter.Delete(cachePath + key);
            }

            cachedVerDic.Clear();
        }

        /// <summary>Completes when every body write started so far has ended (tests).</summary>
        internal Task WhenCacheWritten() => bodyWriter.WhenIdle();

        /// <summary>Cached version of <paramref name="key"/>, or null (tests).</summary>
        internal string? CachedVersion(string key) => cachedVerDic.GetValueOrDefault(key);

        /// <summary>
        /// The cache key of a request path: the file name of its part before the first "?", or null when that is
        /// no plain file name of its own (such a request neither reads nor fills the cache).
        /// </summary>
        internal static string? cacheKeyOf(string path)
        {
            var beforeQuery = path.Split('?', 2)[0];
            var name = beforeQuery[(beforeQuery.LastIndexOf('/') + 1)..];
            return isUsableKey(name) ? name : null;
        }

        /// <summary>A key must name a plain file that is not the list, its temporary copy or a body still being written.</summary>
        private static bool isUsableKey(string? key) =>
            PlainFileName.IsPlain(key)
            && !string.Equals(key, listName, StringComparison.Ordinal)
            && !string.Equals(key, listTemporaryName, StringComparison.Ordinal)
            && !key!.EndsWith(CacheBodyWriter.PartialSuffix, StringComparison.Ordinal);

        /// <summary>Makes the folder when the cache is on, and reads the list once while the map is empty.</summary>
        private void prepareCache()
        {
            if (isUseCache)
            {
                try
                {
                    Directory.CreateDirectory(cachePath);
                }
                catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
                {
                    QsDebuger.Err("WWWLoader cache 目录创建失败", failure.Message);
                }
            }

            if (cachedVerDic.Count == 0 && File.Exists(listPath))
            {
                readList();
            }
        }

        /// <summary>
        /// Reads the list into the map. A list that cannot be read, is no JSON array or names a key twice is
        /// treated as an empty cache and deleted; an entry whose name is no plain file name is logged and skipped.
        /// </summary>
        private void readList()
        {
            string text;
            try
            {
                text = File.ReadAllText(listPath, Encoding.UTF8);
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                QsDebuger.Err("WWWLoader cache 列表读取失败", failure.Message);
                return;
            }

            if (!JNode.TryParse(text, out var list) || !list.IsArray || !tryReadEntries(list, out var entries))
            {
                QsDebuger.Err("WWWLoader cache 列表损坏, 已删除");
                CacheBodyWriter.DeleteQuietly(listPath);
                return;
            }

            foreach (var (key, version) in entries)
            {
                cachedVerDic[key] = version;
            }
        }

        private static bool tryReadEntries(JNode list, out List<(string Key, string Version)> entries)
        {
            entries = new List<(string, string)>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var element in list.Elements)
            {
                var key = element["name"].AsString;
                if (!element.IsObject || !isUsableKey(key))
                {
                    QsDebuger.Err("WWWLoader cache 列表项无效", key);
                    continue;
                }

                if (!seen.Add(key))
                {
                    return false;
                }

                entries.Add((key, element["ver"].AsString));
            }

            return true;
        }

        /// <summary>Whether the cache answers <paramref name="key"/> at <paramref name="version"/>: listed so, on disk and completely written.</summary>
        private bool cacheAnswers(string key, string? version)
        {
            var file = cachePath + key;
            return cachedVerDic.TryGetValue(key, out var cached)
                && string.Equals(cached, version ?? string.Empty, StringComparison.Ordinal)
                && !bodyWriter.IsBusy(file)
                && File.Exists(file);
        }

        /// <summary>The address through which the transport reads a cached body.</summary>
        private string cacheFileUrl(string key) => "file://" + cachePath + Uri.EscapeDataString(key);

        /// <summary>Lists <paramref name="key"/> at <paramref name="version"/>, saves the list and writes the body in the background.</summary>
        private void storeInCache(string key, string? version, byte[] body)
        {
            cachedVerDic[key] = version ?? string.Empty;
            saveList();
            bodyWriter.Write(cachePath + key, body);
        }

        /// <summary>Replaces the list file when the map holds entries; then, past the entry limit, clears the whole store.</summary>
        private void saveList()
        {
            if (cachedVerDic.Count > 0)
            {
                try
                {
                    writeListFile();
                }
                catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
                {
                    QsDebuger.Err("WWWLoader cache 写文件失败", failure.Message);
                }
            }

            if (cachedVerDic.Count > cacheEntryLimit)
            {
                ClearCache();
            }
        }

        /// <summary>Writes the list to a temporary file and renames it over the old one, so a broken write leaves the old list.</summary>
        private void writeListFile()
        {
            var list = JNode.NewArray();
            foreach (var (key, version) in cachedVerDic)
            {
                var entry = JNode.NewObject();
                entry["name"] = key;
                entry["ver"] = version;
                list.Add(entry);
            }

            Directory.CreateDirectory(cachePath);
            var temporary = cachePath + listTemporaryName;
            try
            {
                File.WriteAllText(temporary, list.ToJson(), new UTF8Encoding(false));
                File.Move(temporary, listPath, overwrite: true);
            }
            catch
            {
                CacheBodyWriter.DeleteQuietly(temporary);
                throw;
            }
        }
    }
}
