using System.Text;
using Engine.Core;
using Engine.Json;

namespace Orvane.Basic
{
    /// <summary>
    /// Fetches the version configuration again after the launch, without applying it, so the game can ask
    /// whether a newer app, forced resources, server list or notice has been published since. Only a document
    /// with "app" counts; after anything else every question answers false and the continuation does not run.
    /// </summary>
    public sealed class QsVersionConfigChecker : QsBaseDownloader
    {
        private static readonly PerWorldSingleton<QsVersionConfigChecker> perWorld = new(static () => new QsVersionConfigChecker());

        public static QsVersionConfigChecker Singleton => perWorld.Instance;

        public int AppVersion { get; private set; }

        public bool IsForceUpdateApp { get; private set; }

        public bool IsAppStoreUpdateApp { get; private set; }

        public int ForceResVersion { get; private set; }

        public int ForceForceResVersion { get; private set; }

        public int NoticeVersion { get; private set; }

        public int ServerListVersion { get; private set; }

        /// <summary>True after a document with "app" was read in the last check.</summary>
        public bool Success { get; private set; }

        /// <summary>Text of the last document received.</summary>
        public string? Content { get; private set; }

        public override void Download()
        {
            var url = getParamUrl();
            if (url.Length == 0)
            {
                return;
            }

            QsWWWLoader.Singleton.Download(url, onDataLoaded, null, TickVersion(), loadFromCache);
        }

        public override void onDataLoaded(string path, bool success, byte[]? data)
        {
            Success = false;
            base.onDataLoaded(path, success, data);
            if (!Loaded || !success || data == null)
            {
                return;
            }

            var text = Encoding.UTF8.GetString(data);
            QsDebuger.Log(VersionDocumentText.ForLog(text));
            Content = text;
            if (!JNode.TryParse(text, out var document) || !document.IsObject || !document.HasKey("app")
                || VersionNumbers.FirstUnusable(document, nameof(QsVersionConfigChecker), "app", "forceRes", "forceForceRes", "notice", "serverList") != null)
            {
                return;
            }

            Success = true;
            AppVersion = document["app"].AsInt;
            IsForceUpdateApp = document["forceApp"].AsBool;
            IsAppStoreUpdateApp = document["appStore"].AsBool;
            ForceResVersion = document["forceRes"].AsInt;
            ForceForceResVersion = document["forceForceRes"].AsInt;
            NoticeVersion = document["notice"].AsInt;
            ServerListVersion = document["serverList"].AsInt;
            loadCallback?.Invoke();
        }

        public bool IsNeedUpdateApp(bool forceUpdate) =>
            Success && QsLocalConfig.Singleton.LocalAppVersion < AppVersion && (!forceUpdate || IsForceUpdateApp);

        public bool IsNeedUpdateRes(bool forceUpdate) =>
            Success && QsLocalConfig.Singleton.LocalForceResVersion < (forceUpdate ? ForceForceResVersion : ForceResVersion);

        public bool IsNeedUpdateServerList() => Success && QsVersionConfig.Singleton.ServerListVersion < ServerListVersion;

        public bool IsNeedUpdateNotice() => Success && QsVersionConfig.Singleton.NoticeVersion < NoticeVersion;
    }
}
