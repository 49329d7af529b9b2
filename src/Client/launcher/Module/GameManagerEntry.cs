using Engine.Core;

namespace GameZandorFunc
{
    /// <summary>
    /// The shape of the game-logic module's entry point, kept here so the signature is written down in the
    /// client. Nothing calls it: the start-up component looks for "GameManager" without a namespace, which is the
    /// module's own class.
    /// </summary>
    public static class GameManager
    {
        public static void Initialize(SceneObject obj, bool debugMode)
        {
        }
    }
}
