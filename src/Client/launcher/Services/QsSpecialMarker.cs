using Engine.Core;
using Engine.Json;

namespace Orvane.Basic
{
    /// <summary>
    /// Asks the review-mark service whether this device runs under the review mark; a "mark" answer turns the
    /// process-wide mark on (it is never turned off). The request carries the channel value and the device's
    /// unique identifier, so log lines show its address without the query.
    /// </summary>
    public sealed class QsSpecialMarker : QsBaseDownloader
    {
        private static readonly PerWorldSingleton<QsSpecialMarker> perWorld = new(static () => new QsSpecialMarker());

        public static QsSpecialMarker Singleton => perWorld.Instance;

        /// <summary>The last answer text.</summary>
        public string? Content { get; private set; }

        /// <summary>The network address the service saw.</summary>
        public string? ip { get; private set; }

        /// <summary>The service's verdict.</summary>
        public bool IsMark { get; private set; }

        /// <summary>The next URL with {0} = channel value and {1} = the device's unique identifier, both escaped.</summary>
        public override string getParamUrl() =>
            RemoteUrl.FormatEscaped(getConfigUrl(), QsChannelManager.Channel, World.Current.Environment.Device.UniqueId);

        public override void Download() =>
            QsWWWLoader.Singleton.Download(getParamUrl(), onDataLoaded, null, string.Empty, loadFromCache);

        public override void onDataLoaded(string path, bool success, byte[]? data)
        {
            if (!EndTextPass(success, data, out var text))
            {
                return;
            }

            var shownPath = UrlText.ForLog(path);
            if (text != null)
            {
                Content = text;
                QsDebuger.Log("SpecialMarker--------->>", shownPath, Content);
                if (!JNode.TryParse(Content, out var answer))
                {
                    QsDebuger.Err("SpecialMarker 解析json失败>" + shownPath, "not JSON");
                }
                else if (answer.IsObject)
                {
                    ip = answer["ip"].AsString;
                    IsMark = answer["mark"].AsBool;
                    if (IsMark)
                    {
                        QsDebuger.Err("SpecialMarker 标记成功");
                        QsVersionConfig.IsUnderMark = true;
                    }
                }
            }
            else
            {
                QsDebuger.Err("SpecialMarker 失败>" + shownPath);
            }

            loadCallback?.Invoke();
        }
    }
}
