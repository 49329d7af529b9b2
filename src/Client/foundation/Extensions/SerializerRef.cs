using Engine.Core;

namespace Orvane
{
    /// <summary>A component without behaviour: its presence on an object is all it carries.</summary>
    public class SerializerRef : SceneComponent
    {
    }
}
