using System.Globalization;
using System.Text;
using Engine.Core;
using Orvane.Basic;

namespace Orvane
{
    /// <summary>
    /// Reports named events to the tracking service by one GET of a formatted URL. Reports go out only under the
    /// review mark; otherwise they are dropped without a trace.
    /// </summary>
    public sealed class QsEventMarker
    {
        private static readonly PerWorldSingleton<QsEventMarker> perWorld = new(static () => new QsEventMarker());

        private string? cachedUrl;
        private long cacheRoleId;
        private bool errFlag;

        public static QsEventMarker Singleton => perWorld.Instance;

        public void SetUrl(string? url) => cachedUrl = url;

        public void SetRoleId(long roleId) => cacheRoleId = roleId;

        /// <summary>
        /// Sends one report. Every argument is escaped before it goes into the URL, so an event name, remark or
        /// model name can add neither a path nor query parameters of its own.
        /// </summary>
        public void Mark(string evt, string remark)
        {
            if (!QsVersionConfig.IsUnderMark)
            {
                return;
            }

            if (string.IsNullOrEmpty(cachedUrl))
            {
                if (!errFlag)
                {
                    QsDebuger.Err("打点地址未初始化:" + evt);
                    errFlag = true;
                }

                return;
            }

            var world = World.Current;
            var model = world.Environment.Device.Model;
            var url = RemoteUrl.FormatEscaped(
                cachedUrl,
                evt ?? string.Empty,
                remark ?? string.Empty,
                string.IsNullOrEmpty(model) ? "get_device_failed" : model,
                world.Time.Clock.LocalNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
                cacheRoleId.ToString(CultureInfo.InvariantCulture));
            QsWWWLoader.Singleton.Download(url, OnReported, null);
        }

        private static void OnReported(string path, bool success, byte[]? data)
        {
            if (data != null)
            {
                QsDebuger.Log("打点结果:" + Encoding.UTF8.GetString(data));
            }
            else
            {
                QsDebuger.Err("打点失败");
            }
        }
    }
}
