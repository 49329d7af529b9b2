using Engine.Core;

namespace Orvane.Basic
{
    /// <summary>
    /// The server a new player lands on: a weighted draw among the servers that are not hidden, from the groups
    /// of the player's language (or of every language when those offer none).
    /// </summary>
    internal static class ServerRandomChoice
    {
        public static Server? Choose(ServerGroup[]? groups, string language, IRandomNumbers random)
        {
            if (groups == null)
            {
                return null;
            }

            var candidates = Candidates(groups.Where(g => g.language.Length == 0 || g.language == language));
            if (candidates.Count == 0)
            {
                candidates = Candidates(groups);
            }

            if (candidates.Count == 0)
            {
                return groups.FirstOrDefault(static g => g.servers.Length > 0)?.servers[0];
            }

            // Summed as 64-bit numbers: a list whose weights add up past the 32-bit range still draws.
            var total = candidates.Where(static s => s.random > 0).Sum(static s => (long)s.random);
            if (total == 0)
            {
                return candidates[(int)random.Range(0, candidates.Count)];
            }

            var left = random.Range(1, total + 1);
            foreach (var server in candidates.Where(static s => s.random > 0))
            {
                left -= server.random;
                if (left <= 0)
                {
                    return server;
                }
            }

            return candidates[^1];
        }

        private static List<Server> Candidates(IEnumerable<ServerGroup> groups) =>
            groups.SelectMany(static g => g.servers).Where(static s => s.state != (int)ServerState.Hide).ToList();
    }
}
