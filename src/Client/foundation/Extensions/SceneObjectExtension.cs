using Engine.Core;
using Engine.Logging;

namespace Orvane
{
    /// <summary>Children, layers and component look-ups on scene objects.</summary>
    public static class SceneObjectExtension
    {
        /// <summary>The direct children, in order.</summary>
        public static SceneObject[] getChilds(this SceneObject obj)
        {
            var children = obj.Transform.Children;
            var result = new SceneObject[children.Count];
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = children[i].Owner;
            }

            return result;
        }

        /// <summary>Puts the object and everything below it, inactive objects too, on the named layer.</summary>
        public static void setLayer(this SceneObject? obj, string layerName)
        {
            if (!obj.Alive())
            {
                return;
            }

            var layer = Layers.IndexOf(layerName);
            if (layer < 0)
            {
                // An unknown name would fail half-way down the tree; the objects keep their layers instead.
                EngineLog.Error("setLayer: no layer is named " + layerName);
                return;
            }

            obj!.setLayer(layer);
        }

        /// <summary>Puts the object and everything below it, inactive objects too, on the layer.</summary>
        public static void setLayer(this SceneObject? obj, int layer)
        {
            if (!obj.Alive())
            {
                return;
            }

            obj!.Layer = layer;
            foreach (var child in obj.Transform.Children)
            {
                child.Owner.setLayer(layer);
            }
        }

        /// <summary>The first component that implements the interface <typeparamref name="T"/>, or null.</summary>
        public static T? GetInterface<T>(this SceneObject obj) where T : class => obj.GetInterfaces<T>().FirstOrDefault();

        /// <summary>Every component that implements the interface <typeparamref name="T"/>.</summary>
        public static IEnumerable<T> GetInterfaces<T>(this SceneObject obj) where T : class
        {
            if (!typeof(T).IsInterface)
            {
                EngineLog.Error(typeof(T).Name + ": is not an actual interface!");
                return Array.Empty<T>();
            }

            return obj.Components.OfType<T>().ToArray();
        }

        /// <summary>The object's component of type <typeparamref name="T"/>, added first when it has none.</summary>
        public static T GetOrAddComponent<T>(this SceneObject obj) where T : SceneComponent, new() => obj.GetOrAddComponent<T>();

        /// <summary>Destroys the object's component of type <typeparamref name="T"/>, when it has one.</summary>
        public static void removeComponent<T>(this SceneObject obj) where T : SceneComponent =>
            EngineObject.Destroy(obj.GetComponent<T>());
    }
}
