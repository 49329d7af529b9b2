/*
 * SceneObject.SendMessage looks up each component's handler here by reflection, and the static
 * cache shares results across all worlds.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>Finds, once per type and name, the public instance method that a named-object message calls.</summary>
internal static class MessageTargets
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string method) => Cache.GetOrAdd((type, method), static key =>
    {
        foreach (var candidate in key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (candidate.Name != key.Item2)
            {
                continue;
            }

            var parameters = candidate.GetParameters();
            // Other overloads are passed over, since SendMessage supplies either no arguments or a
            // single string.
            if (parameters.Length == 0 || (parameters.Length == 1 && parameters[0].ParameterType == typeof(string)))
            {
                return candidate;
            }
        }

        // The null is cached too, so later messages to a type without the method skip the search.
        return null;
    });
}
