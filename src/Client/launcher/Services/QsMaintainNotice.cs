using System.Globalization;
using Engine.Core;
using Engine.Json;
using Engine.Logging;

namespace Orvane.Basic
{
    /// <summary>
    /// A timed maintenance announcement with one text per language. For a language it answers the text to show
    /// now, or nothing outside the announcement's window (UTC ticks, both ends included). A document read less
    /// than 10 seconds ago is not fetched again.
    /// </summary>
    public sealed class QsMaintainNotice : QsBaseDownloader
    {
        private static readonly TimeSpan FreshFor = TimeSpan.FromSeconds(10);

        private static readonly PerWorldSingleton<QsMaintainNotice> perWorld = new(static () => new QsMaintainNotice());

        private JNode? maintainJson;
        private long noticeStartTick;
        private long noticeEndTick;
        private DateTime lastDataTime = DateTime.MinValue;

        public static QsMaintainNotice Singleton => perWorld.Instance;

        /// <summary>The announced opening time, in local time.</summary>
        public DateTime OpenTime { get; private set; }

        /// <summary>The last document text.</summary>
        public string? Content { get; private set; }

        private static DateTime LocalNow => World.Current.Time.Clock.LocalNow;

        public override void CheckDownload(Action? callback, bool useCache = true)
        {
            if (LocalNow - lastDataTime < FreshFor)
            {
                callback?.Invoke();
                return;
            }

            base.CheckDownload(callback, useCache);
        }

        public override void Download() =>
            QsWWWLoader.Singleton.Download(getParamUrl(), onDataLoaded, null, TickVersion(), loadFromCache);

        /// <summary>The text for <paramref name="langauge"/> (else the "default" text) while the window is open; otherwise empty.</summary>
        public string GetNotice(string langauge)
        {
            if (maintainJson == null || !maintainJson.HasKey("notice"))
            {
                return string.Empty;
            }

            var now = World.Current.Time.Clock.UtcNow.Ticks;
            if (now < noticeStartTick || now > noticeEndTick)
            {
                return string.Empty;
            }

            return maintainJson.HasKey(langauge) ? maintainJson[langauge].AsString : maintainJson["default"].AsString;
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
                EngineLog.Info("MaintainNotice: " + Content);
                ReadDocument(Content);
            }
            else
            {
                QsDebuger.Err("MaintainNotice 下载失败");
            }

            loadCallback?.Invoke();
        }

        /// <summary>
        /// Takes the document's window and opening time. A document that is not an object, or an opening time
        /// outside the calendar, stops the reading where it is met; what was read before it stays.
        /// </summary>
        private void ReadDocument(string text)
        {
            try
            {
                var document = JNode.Parse(text);
                maintainJson = document.IsObject ? document : null;
                if (maintainJson == null)
                {
                    throw new FormatException("the maintenance notice is not a JSON object");
                }

                noticeStartTick = TicksOf(maintainJson["start"]);
                noticeEndTick = TicksOf(maintainJson["end"]);
                var open = new DateTime(TicksOf(maintainJson["open"]), DateTimeKind.Utc);
                OpenTime = TimeZoneInfo.ConvertTimeFromUtc(open, TimeUtils.Zone);
                lastDataTime = LocalNow;
            }
            catch (Exception failure) when (failure is FormatException or ArgumentException)
            {
                QsDebuger.Err("MaintainNotice json 解析失败");
                QsDebuger.Err(failure.Message);
            }
        }

        /// <summary>A tick count given as a number or a decimal text; 0 when it is no integer.</summary>
        private static long TicksOf(JNode node) =>
            long.TryParse(node.AsString, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ticks) ? ticks : 0;
    }
}
