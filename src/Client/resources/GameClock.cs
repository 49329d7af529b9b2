using Engine.Core;

namespace Orvane
{
    /// <summary>The engine's game time in seconds as the resource cache stamps references; 0 without a world.</summary>
    internal static class GameClock
    {
        public static float Now => World.HasCurrent ? (float)World.Current.Time.GameTime : 0f;
    }
}
