using Engine.Json;

namespace Orvane.Basic
{
    /// <summary>What a game server shows as; <see cref="Hide"/> servers are never offered by the random choice.</summary>
    public enum ServerState
    {
        Hide = 0,
        Bomb = 1,
        Fluency = 2,
        Maintain = 3,
        Busy = 4,
    }

    /// <summary>One group of game servers of the server list; an empty language means every language.</summary>
    public sealed class ServerGroup
    {
        public int id;
        public string name = string.Empty;
        public string language = string.Empty;
        public Server[] servers = Array.Empty<Server>();

        /// <summary>Reads a group object; each server's group id is the group's own.</summary>
        internal static ServerGroup FromJson(JNode json)
        {
            var group = new ServerGroup
            {
                id = json["groupId"].AsInt,
                name = json["groupName"].AsString,
                language = json["language"].AsString,
            };
            group.servers = json["servers"].ElementsOrNone().Select(s => Server.FromJson(s, group.id)).ToArray();
            return group;
        }
    }

    /// <summary>One game server: its address, state, weight in the random choice and whether it is shown.</summary>
    public sealed class Server
    {
        public int id;
        public int groupId;
        public string ip = string.Empty;
        public int port;

        /// <summary>A <see cref="ServerState"/> value.</summary>
        public int state;
        public string name = string.Empty;

        /// <summary>Weight of the random choice; 0 or less is never drawn while others weigh more.</summary>
        public int random;

        /// <summary>Not 0: shown to the player.</summary>
        public int isShow;

        internal static Server FromJson(JNode json, int groupId) => new()
        {
            name = json["name"].AsString,
            id = json["id"].AsInt,
            groupId = groupId,
            ip = json["ip"].AsString,
            port = json["port"].AsInt,
            state = json["state"].AsInt,
            random = json["random"].AsInt,
            isShow = json["isShow"].AsInt,
        };
    }

    /// <summary>One gate of the server list and the groups it serves.</summary>
    public sealed class ServerGate
    {
        public int id;
        public string ip = string.Empty;
        public int port;
        public List<int> groups = new();
        public int random;

        internal static ServerGate FromJson(JNode json) => new()
        {
            ip = json["ip"].AsString,
            port = json["port"].AsInt,
            id = json["id"].AsInt,
            random = json["random"].AsInt,
            groups = json["groups"].ElementsOrNone().Select(static g => g.AsInt).ToList(),
        };
    }
}
