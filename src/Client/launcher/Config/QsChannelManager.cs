using Engine.Bundles;
using Engine.Core;
using Engine.Json;

namespace Orvane
{
    /// <summary>
    /// The distribution channel the package was built for: its name picks the channel's base URLs and splash
    /// rules, its value is argument {0} of every remote URL. Both come from the built-in text asset "channel".
    /// </summary>
    public static class QsChannelManager
    {
        public const string ChannelAssetName = "channel";
        private const string NoChannelValue = "-1";

        private static readonly PerWorld<string> channelNameNowSlot = new(static () => "editor");

        private static string channelNameNow
        {
            get => channelNameNowSlot.Value;
            set => channelNameNowSlot.Value = value;
        }

        private static readonly PerWorld<string> channelNowSlot = new(static () => NoChannelValue);

        private static string channelNow
        {
            get => channelNowSlot.Value;
            set => channelNowSlot.Value = value;
        }

        public static string ChannelName => channelNameNow;

        public static string Channel => channelNow;

        /// <summary>Reads the channel file until a channel value has been found; later calls do nothing.</summary>
        public static void Init()
        {
            if (channelNow != NoChannelValue)
            {
                return;
            }

            var asset = QsBibResources.Load<TextAsset>(ChannelAssetName);
            if (asset == null)
            {
                QsDebuger.Err("加载Channel配置失败");
                return;
            }

            if (!JNode.TryParse(asset.Text, out var root) || !root.IsObject || !root.HasKey("current"))
            {
                return;
            }

            channelNameNow = root["current"].AsString;
            if (root.HasKey(channelNameNow))
            {
                channelNow = root[channelNameNow].AsString;
            }

            QsDebuger.Log("channel->" + channelNameNow + ":" + channelNow);
        }
    }
}
