using System.Globalization;
using Engine.Json;

namespace Orvane.Basic
{
    /// <summary>One role of a user on one server, as the login-history service stores it.</summary>
    public sealed class QsServerHistoryInfo
    {
        public long roleId;
        public string roleName = string.Empty;
        public int level;
        public int headId;
        public int serverId;

        /// <summary>Larger is later.</summary>
        public long loginTime;

        /// <summary>The service's form: the two 64-bit numbers travel as decimal texts.</summary>
        public string ToJson()
        {
            var json = JNode.NewObject();
            json["roleName"] = roleName;
            json["level"] = level;
            json["head"] = headId;
            json["roleId"] = roleId.ToString(CultureInfo.InvariantCulture);
            json["loginTime"] = loginTime.ToString(CultureInfo.InvariantCulture);
            json["serverId"] = serverId;
            return json.ToJson();
        }

        /// <summary>Reads a record; throws <see cref="FormatException"/> or <see cref="OverflowException"/> when a 64-bit number is no decimal integer.</summary>
        public static QsServerHistoryInfo FromJson(JNode json) => new()
        {
            roleName = json["roleName"].AsString,
            level = json["level"].AsInt,
            headId = json["head"].AsInt,
            roleId = long.Parse(json["roleId"].AsString, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture),
            loginTime = long.Parse(json["loginTime"].AsString, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture),
            serverId = json["serverId"].AsInt,
        };
    }
}
