namespace Orvane
{
    /// <summary>
    /// Finds dependency cycles in a table of resource -> dependencies. A cycle would make a loading task wait on
    /// itself for ever, so each one is reported as an error naming its resources, and the dependency that closes
    /// it is taken out of the table.
    /// </summary>
    public static class DependencyCycles
    {
        /// <summary>Breaks every cycle; returns the cycles found, each as the chain of names that closes on itself.</summary>
        public static List<string> Break(Dictionary<string, string[]> table, string source)
        {
            var found = new List<string>();
            var done = new HashSet<string>(StringComparer.Ordinal);
            var onPath = new List<string>();
            var onPathSet = new HashSet<string>(StringComparer.Ordinal);
            foreach (var start in table.Keys.ToArray())
            {
                Visit(start);
            }

            return found;

            void Visit(string name)
            {
                if (done.Contains(name) || !table.TryGetValue(name, out var deps))
                {
                    return;
                }

                onPath.Add(name);
                onPathSet.Add(name);
                foreach (var dep in deps)
                {
                    if (onPathSet.Contains(dep))
                    {
                        var chain = string.Join(" -> ", onPath.Skip(onPath.IndexOf(dep)).Append(dep));
                        found.Add(chain);
                        QsDebuger.Err("dependency cycle in " + source + ": " + chain);
                        table[name] = table[name].Where(d => d != dep).ToArray();
                    }
                    else
                    {
                        Visit(dep);
                    }
                }

                onPath.RemoveAt(onPath.Count - 1);
                onPathSet.Remove(name);
                done.Add(name);
            }
        }
    }
}
