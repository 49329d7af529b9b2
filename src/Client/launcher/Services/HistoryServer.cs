using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Json;

namespace Orvane.Basic
{
    /// <summary>
    /// Asks the login-history service which roles a user has on which servers, and tells it of a role's login.
    /// A query clears the records while it runs and its answer rebuilds them; a failed query rebuilds them from
    /// the last answer. Listeners hear of every finished query by event -997, a failed one included.
    /// </summary>
    public sealed class HistoryServer : QsBaseDownloader
    {
        // The local review build's server-list setting: such a build has no login history to ask.
        private const string LocalReviewSetting = "sl";

        private static readonly PerWorldSingleton<HistoryServer> perWorld = new(static () => new HistoryServer());

        private List<QsServerHistoryInfo>? sortedHistoryServerList;
        private string? cachedUrl;

        public static HistoryServer Singleton => perWorld.Instance;

        /// <summary>Records by server id; null before an answer and while a query runs.</summary>
        public Dictionary<int, QsServerHistoryInfo>? historyDic;

        /// <summary>User name of the last query.</summary>
        public string? cachedUserId;

        /// <summary>The last answer text received.</summary>
        public string? Content { get; private set; }

        /// <summary>Server ids of the last answer's "ser".</summary>
        public List<int> ServerList { get; } = new();

        /// <summary>Queries the records of <paramref name="userName"/>; every URL argument is escaped.</summary>
        public void StartDownload(string userName, string cmd = "query")
        {
            cachedUserId = userName;
            cachedUrl = RemoteUrl.FormatEscaped(getConfigUrl(), cmd ?? string.Empty, userName ?? string.Empty, "0", "0");
            Download();
        }

        public override void Download()
        {
            if (LocalReviewBuild.Covers(LocalReviewSetting))
            {
                return;
            }

            historyDic = null;
            sortedHistoryServerList = null;
            QsWWWLoader.Singleton.Download(cachedUrl ?? string.Empty, onDataLoaded, null, string.Empty, loadFromCache);
        }

        /// <summary>
        /// Tells the service of a role's login under the user of the last query. The record's JSON and every other
        /// argument are escaped, so the record reaches the service whole whatever its name holds.
        /// </summary>
        public void UploadHistory(QsServerHistoryInfo info, string cmd = "save")
        {
            if (LocalReviewBuild.Covers(LocalReviewSetting))
            {
                return;
            }

            var url = RemoteUrl.FormatEscaped(
                getConfigUrl(),
                cmd ?? string.Empty,
                cachedUserId ?? string.Empty,
                info.roleId.ToString(CultureInfo.InvariantCulture),
                info.ToJson());
            QsWWWLoader.Singleton.Download(url, onUploaded, null, string.Empty, loadFromCache);
        }

        public override void onDataLoaded(string path, bool success, byte[]? data)
        {
            if (!EndTextPass(success, data, out var text))
            {
                return;
            }

            if (text != null)
            {
                Content = text;
                QsDebuger.Log("------>历史记录拉取结果", Content);
            }
            else
            {
                QsDebuger.Err("历史区服记录获取失败");
            }

            if (!string.IsNullOrEmpty(Content) && !ReadAnswer(Content))
            {
                return;
            }

            loadCallback?.Invoke();
            GED.ED.dispatchEvent((int)BaseEventID.LoginHistory);
        }

        /// <summary>Records sorted by login time, newest first; null without records. The list is kept until the next query.</summary>
        public List<QsServerHistoryInfo>? GetHistoryServerList()
        {
            if (historyDic == null || historyDic.Count == 0)
            {
                return null;
            }

            if (sortedHistoryServerList is { Count: > 0 })
            {
                return sortedHistoryServerList;
            }

            sortedHistoryServerList = historyDic.Values.OrderByDescending(static r => r.loginTime).ToList();
            return sortedHistoryServerList;
        }

        public QsServerHistoryInfo? GetHistoryInfoById(int serverId) => historyDic?.GetValueOrDefault(serverId);

        /// <summary>
        /// Rebuilds the records from an answer; false when it is no JSON object, which ends the pass without a
        /// word to listeners. A record that cannot be read ends the reading there, keeping those before it.
        /// </summary>
        private bool ReadAnswer(string text)
        {
            if (!JNode.TryParse(text, out var answer) || !answer.IsObject)
            {
                return false;
            }

            try
            {
                historyDic = new Dictionary<int, QsServerHistoryInfo>();
                foreach (var element in answer["his"].ElementsOrNone())
                {
                    var info = QsServerHistoryInfo.FromJson(element);
                    historyDic[info.serverId] = info;
                }

                ServerList.Clear();
                ServerList.AddRange(answer["ser"].ElementsOrNone().Select(static s => s.AsInt));
            }
            catch (Exception failure) when (failure is FormatException or OverflowException)
            {
                QsDebuger.Err(failure.Message);
            }

            return true;
        }

        private void onUploaded(string path, bool success, byte[]? data)
        {
            base.onDataLoaded(path, success, data);
            if (!Loaded)
            {
                return;
            }

            if (success && data != null)
            {
                QsDebuger.Log("更新历史服结果:" + Encoding.UTF8.GetString(data));
            }
            else
            {
                QsDebuger.Err("更新历史服失败");
            }
        }
    }
}
