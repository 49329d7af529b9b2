using Engine.Bundles;
using Engine.Core;

namespace Orvane.Basic
{
    /// <summary>The light-map assignments of a separately loaded piece, applied when its tag is the current holder's.</summary>
    [StoredComponent("PrefabSceneItemHolder")]
    public class PrefabSceneItemHolder : SceneComponent
    {
        public string holderTag = "default";

        public PrefabSceneHolder.LightMapInfo?[]? lightMapRenderArr;

        protected override void OnFirstFrame()
        {
            if (PrefabSceneHolder.currentHolder is { } holder && holder.holderTag == holderTag)
            {
                PrefabSceneHolder.ApplyLightMapRenderers(lightMapRenderArr);
            }
        }
    }
}
