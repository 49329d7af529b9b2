using Engine.Core;
using Engine.Native;

namespace Orvane
{
    /// <summary>Calls of the current world's iOS native functions, for the callers that do nothing without them.</summary>
    internal static class IosNativeCalls
    {
        /// <summary>Calls the function; false, with nothing called, where there is no iOS side.</summary>
        public static bool TryCall(string function, params object?[] arguments)
        {
            if (!HasNatives)
            {
                return false;
            }

            NativeSide.For(World.Current).Ios.Call(function, arguments);
            return true;
        }

        /// <summary>The function's text (empty for none); null where there is no iOS side.</summary>
        public static string? TryCallForText(string function, params object?[] arguments) =>
            HasNatives ? NativeSide.For(World.Current).Ios.Call<string>(function, arguments) ?? string.Empty : null;

        private static bool HasNatives => World.HasCurrent && NativeSide.For(World.Current).Ios.IsAvailable;
    }
}
