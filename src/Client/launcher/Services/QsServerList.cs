using System.Globalization;
using Engine.Core;
using Engine.Json;
using Engine.Logging;

namespace Orvane.Basic
{
    /// <summary>
    /// The list of game servers, grouped, with their addresses, states and weights, and the list of gates. It
    /// answers which server is current (the last one the player used, else a weighted draw among the servers of
    /// the player's language) and finds servers and groups. A failed pass is tried again every 3 seconds.
    /// </summary>
    public sealed class QsServerList : QsBaseDownloader
    {
        /// <summary>The persistent setting holding the id of the last server used.</summary>
        public const string Last_Server_Key = "Last_Server_key";

        private const int NoSavedServer = -456789;
        private const float RetrySeconds = 3f;

        private static readonly PerWorldSingleton<QsServerList> perWorld = new(static () => new QsServerList());

        private Server? selServer;

        public static QsServerList Singleton => perWorld.Instance;

        public ServerGroup[]? GroupList { get; private set; }

        public ServerGate[]? GateList { get; private set; }

        public string? MaintainDesc { get; private set; }

        /// <summary>The last document text received.</summary>
        public string? Content { get; private set; }

        /// <summary>When set, every ".json" of a mirror URL becomes this suffix + ".json".</summary>
        public string? UrlSuffix { get; set; }

        /// <summary>The chosen server: set by the game, else the last one used, else a weighted draw; kept once chosen.</summary>
        public Server? CurrentServer
        {
            get => selServer ??= LastServer ?? ServerRandomChoice.Choose(GroupList, QsPathUtil.resLanguage, World.Current.RandomNumbers);
            set => selServer = value;
        }

        /// <summary>The server of the saved id; null when no id is saved or no such server is listed.</summary>
        public Server? LastServer
        {
            get
            {
                var id = World.Current.Settings.GetInt(Last_Server_Key, NoSavedServer);
                return id == NoSavedServer ? null : GetServer(id);
            }
        }

        public override void Download()
        {
            if (LocalReviewBuild.TryDeliver("sl", onDataLoaded))
            {
                return;
            }

            var url = getParamUrl();
            if (!string.IsNullOrEmpty(UrlSuffix))
            {
                url = url.Replace(".json", UrlSuffix + ".json", StringComparison.Ordinal);
            }

            EngineLog.Info("服务器列表下载地址 " + UrlText.ForLog(url));
            QsWWWLoader.Singleton.Download(url, onDataLoaded, null, useVersion.ToString(CultureInfo.InvariantCulture), loadFromCache, priority: true);
        }

        /// <summary>Asks for <paramref name="targetUrl"/> at the queue front; a failure goes on with the mirror list.</summary>
        public void ReDownload(string targetUrl, string version = "", bool clearOld = true)
        {
            EngineLog.Info("服务器列表重新下载1 地址=" + UrlText.ForLog(targetUrl));
            if (clearOld)
            {
                Content = null;
                GateList = null;
                GroupList = null;
            }

            Loaded = false;
            QsWWWLoader.Singleton.Download(targetUrl, onDataLoaded, null, version, loadFromCache, priority: true);
        }

        public override void onDataLoaded(string path, bool success, byte[]? data)
        {
            if (!EndTextPass(success, data, out var text))
            {
                return;
            }

            // A body that is not a server list (wrong bytes, another document) is a failed download like a lost
            // one: reporting it as the list would announce no servers and never try again.
            JNode? document = null;
            if (text == null || (text.Length > 0 && !TryReadList(text, out document)))
            {
                QsDebuger.Err("服务器列表下载失败，重新下载 3秒");
                QsCoroutineManager.Singleton?.delayedCall(RetrySeconds, ReDownload);
                return;
            }

            Content = text;
            if (document != null)
            {
                QsDebuger.Log("服务器列表下载成功", Content);
                Rebuild(document);
            }

            loadCallback?.Invoke();
            GED.ED.dispatchEvent((int)BaseEventID.ServerListLoaded);
        }

        /// <summary>Saves the current server's id for the next run; without one the saved id is deleted.</summary>
        public void SaveCurrentServer()
        {
            var settings = World.Current.Settings;
            var current = CurrentServer;
            if (current != null)
            {
                settings.SetInt(Last_Server_Key, current.id);
            }
            else
            {
                QsDebuger.Err("当前服务器被设置为空");
                settings.DeleteKey(Last_Server_Key);
            }

            settings.Save();
        }

        /// <summary>The first server with the id, groups and servers in list order.</summary>
        public Server? GetServer(int serverID) => AllServers().FirstOrDefault(s => s.id == serverID);

        /// <summary>The group that holds the server.</summary>
        public ServerGroup? GetGroup(int serverID) => GroupList?.FirstOrDefault(g => g.servers.Any(s => s.id == serverID));

        /// <summary>The shown servers in <paramref name="state"/> from the groups of the current resource language.</summary>
        public List<Server>? GetStateServers(ServerState state)
        {
            if (GroupList == null)
            {
                return null;
            }

            var language = QsPathUtil.resLanguage;
            return GroupList
                .Where(g => g.language.Length == 0 || g.language == language)
                .SelectMany(static g => g.servers)
                .Where(s => s.state == (int)state && s.isShow != 0)
                .ToList();
        }

        /// <summary>
        /// Takes the listed servers out of the random choice; with <paramref name="change2State"/> of 0 or more also
        /// gives them that state, unless they are in maintenance or hidden.
        /// </summary>
        public void SetWeightTo0(List<int> serverList, int change2State = -1)
        {
            foreach (var server in AllServers().Where(s => serverList.Contains(s.id)))
            {
                server.random = 0;
                if (change2State >= 0 && server.state != (int)ServerState.Maintain && server.state != (int)ServerState.Hide)
                {
                    server.state = change2State;
                }
            }
        }

        /// <summary>Forgets the lists and the current server.</summary>
        public void ClearAll()
        {
            GroupList = null;
            GateList = null;
            selServer = null;
            Loaded = false;
        }

        private IEnumerable<Server> AllServers() => GroupList?.SelectMany(static g => g.servers) ?? Enumerable.Empty<Server>();

        /// <summary>Rebuilds the lists from a document; a text that is not a JSON object leaves them as they were.</summary>
        /// <summary>A server list: an object whose "servers" and "gates", when present, are arrays.</summary>
        private static bool TryReadList(string text, out JNode? document)
        {
            if (JNode.TryParse(text, out var parsed) && parsed.IsObject && IsArrayOrMissing(parsed["servers"]) && IsArrayOrMissing(parsed["gates"]))
            {
                document = parsed;
                return true;
            }

            document = null;
            return false;
        }

        private static bool IsArrayOrMissing(JNode node) => !node.Exists || node.IsArray;

        private void Rebuild(JNode document)
        {
            MaintainDesc = document.HasKey("closeDesc") ? document["closeDesc"].AsString : null;
            GroupList = document["servers"].ElementsOrNone().Select(ServerGroup.FromJson).ToArray();
            GateList = document["gates"].ElementsOrNone().Select(ServerGate.FromJson).ToArray();
        }
    }
}
