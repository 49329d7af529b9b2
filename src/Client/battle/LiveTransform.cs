using Engine.Core;

/// <summary>Battle components keep transforms that content or the game-logic module may destroy at any time.</summary>
internal static class LiveTransform
{
    /// <summary>A kept transform, or none when it was never set or its object has been destroyed since.</summary>
    public static SceneTransform? Live(this SceneTransform? kept) => kept != null && kept.Owner.Alive() ? kept : null;
}
