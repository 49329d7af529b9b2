using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;
using Color = Engine.Graphics.Color;

namespace Orvane.Basic
{
    /// <summary>
    /// The baked lighting of one lighting variant (its tag) of a scene built from stored objects: light maps and
    /// which renderer uses which at what scale and offset, ambient light and fog, objects to switch on and off, and
    /// dynamic items shown by distance. One holder is current at a time; making it current applies its lighting to
    /// the world's scene lighting. A temporary tag (a battle in another variant of the same place) defers tag
    /// requests until the way back.
    /// </summary>
    [StoredComponent("PrefabSceneHolder")]
    public class PrefabSceneHolder : SceneComponent
    {
        /// <summary>Light-map textures come in triples: colour, direction, shadow mask.</summary>
        public const int TexturesPerLightMap = 3;

        private static readonly PerWorld<Dictionary<string, PrefabSceneHolder>> holderMapSlot = new(static () => new());
        private static readonly PerWorld<bool> temporariySlot = new();
        private static readonly PerWorld<string> realTagSlot = new(static () => string.Empty);
        private static readonly PerWorld<bool> hasRealSlot = new();
        private static readonly PerWorld<PrefabSceneHolder?> currentSlot = new();

        public static Dictionary<string, PrefabSceneHolder> holderMap
        {
            get => holderMapSlot.Value;
            set => holderMapSlot.Value = value;
        }

        /// <summary>A temporary tag is active.</summary>
        public static bool temporariy
        {
            get => temporariySlot.Value;
            set => temporariySlot.Value = value;
        }

        /// <summary>The tag to return to.</summary>
        public static string realTag
        {
            get => realTagSlot.Value;
            set => realTagSlot.Value = value;
        }

        /// <summary><see cref="realTag"/> is valid.</summary>
        public static bool hasReal
        {
            get => hasRealSlot.Value;
            set => hasRealSlot.Value = value;
        }

        private static PrefabSceneHolder? current
        {
            get => currentSlot.Value;
            set => currentSlot.Value = value;
        }

        public bool autoSet;

        public bool asyncRevert;

        public string holderTag = string.Empty;

        public SceneObject?[]? enableObjs;

        public SceneObject?[]? disableObjs;

        public DynamicSceneItem?[]? sceneItems;

        public Dictionary<string, DynamicSceneItem> dynamicMap = new();

        /// <summary>Stored only: the holder always applies the non-directional mode.</summary>
        public LightMapMode lmMode;

        public Texture?[]? lightMapTexArr;

        public LightMapInfo?[]? lightMapRenderArr;

        public bool fog;

        public FogMode fogMode = FogMode.ExponentialSquared;

        public Color fogColor;

        public float fogDensity;

        public float fogStartDistance;

        public float fogEndDistance;

        public AmbientMode ambientMode;

        public Color ambientSkyColor;

        public Color ambientEquatorColor;

        public Color ambientGroundColor;

        public Color ambientLight;

        public float ambientIntensity;

        public static PrefabSceneHolder? currentHolder => current.Alive() ? current : null;

        /// <summary>Selects <paramref name="tag"/>, or only remembers it for the way back while a temporary tag is active.</summary>
        public static void ResetCurrentScene(string tag)
        {
            if (temporariy)
            {
                realTag = tag;
                hasReal = true;
                return;
            }

            hasReal = false;
            SelectTag(tag);
        }

        /// <summary>Makes the holder on <paramref name="holderObj"/> current, bypassing tags and the map.</summary>
        public static void SetCurrent(SceneObject? holderObj)
        {
            if (holderObj.Alive() && holderObj!.GetComponent<PrefabSceneHolder>() is { IsDestroyed: false } holder)
            {
                MakeCurrent(holder);
            }
        }

        /// <summary>Switches to a temporary tag (true), remembering the current one once, or goes back (false).</summary>
        public static void ChangeTagTemporarily(bool changeOrBack, string tag)
        {
            if (changeOrBack)
            {
                if (currentHolder != null && !hasReal)
                {
                    realTag = currentHolder.holderTag;
                    hasReal = true;
                }

                temporariy = true;
                SelectTag(tag);
                return;
            }

            if (hasReal)
            {
                SelectTag(realTag);
            }

            temporariy = false;
            hasReal = false;
        }

        public static void UpdateItems(Vector3 pos, float distance) => currentHolder?.UpdateDynamicItems(pos, distance);

        /// <summary>Applies light-map assignments to their renderers.</summary>
        public static void ApplyLightMapRenderers(LightMapInfo?[]? assignments)
        {
            if (assignments == null)
            {
                return;
            }

            foreach (var info in assignments)
            {
                if (info?.render is { IsDestroyed: false } renderer)
                {
                    renderer.LightMapIndex = info.lightMapIdx;
                    renderer.LightMapScaleOffset = info.lightMapScaleOffset;
                }
            }
        }

        /// <summary>A load callback for the game-logic module: marks the dynamic item of <paramref name="res"/> loaded.</summary>
        public void _OnItemLoaded(string res, string dep, Type type)
        {
            if (currentHolder == this && dynamicMap.TryGetValue(res, out var item))
            {
                item.loaded = true;
            }
        }

        public void returnResRefrence()
        {
        }

        protected override void OnCreated()
        {
            holderMap[holderTag] = this;
            if (autoSet)
            {
                ResetCurrentScene(holderTag);
            }
        }

        protected override void OnDestroyed()
        {
            // A later holder of the same tag may have taken the entry; that one stays.
            if (holderMap.TryGetValue(holderTag, out var entry) && entry == this)
            {
                holderMap.Remove(holderTag);
            }

            if (current == this)
            {
                current = null;
            }
        }

        private static void SelectTag(string tag)
        {
            tag ??= string.Empty;
            if (currentHolder is { } now)
            {
                if (tag.Length == 0 || tag == now.holderTag)
                {
                    return;
                }

                current = null;
            }

            foreach (var holder in holderMap.Values)
            {
                if (holder.Alive() && (tag.Length == 0 || tag == holder.holderTag))
                {
                    MakeCurrent(holder);
                    return;
                }
            }

            if (holderMap.Count > 0)
            {
                QsDebuger.Err("配置错误 --------- 当前场景找不到光照信息标签 > " + tag + "强制设置为空");
                SelectTag(string.Empty);
            }
        }

        private static void MakeCurrent(PrefabSceneHolder holder)
        {
            current = holder;
            holder.Apply();
        }

        private void Apply()
        {
            SetActive(enableObjs, true);
            SetActive(disableObjs, false);
            if (dynamicMap.Count == 0 && sceneItems != null)
            {
                foreach (var item in sceneItems)
                {
                    if (item != null)
                    {
                        dynamicMap[item.resName] = item;
                    }
                }
            }

            var lighting = RenderSystem.For(World).Lighting;
            if (lightMapTexArr != null)
            {
                var maps = new LightMapData[lightMapTexArr.Length / TexturesPerLightMap];
                for (var i = 0; i < maps.Length; i++)
                {
                    var at = i * TexturesPerLightMap;
                    maps[i] = new LightMapData(lightMapTexArr[at], lightMapTexArr[at + 1], lightMapTexArr[at + 2]);
                }

                lighting.SetLightMaps(maps);
                ApplyLightMapRenderers(lightMapRenderArr);
            }

            lighting.LightMapMode = LightMapMode.NonDirectional;
            lighting.AmbientMode = ambientMode;
            lighting.AmbientSkyColor = ambientSkyColor;
            lighting.AmbientEquatorColor = ambientEquatorColor;
            lighting.AmbientGroundColor = ambientGroundColor;
            lighting.AmbientLight = ambientLight;
            lighting.AmbientIntensity = ambientIntensity;
            lighting.Fog = fog;
            lighting.FogMode = fogMode;
            lighting.FogColor = fogColor;
            lighting.FogDensity = fogDensity;
            lighting.FogStartDistance = fogStartDistance;
            lighting.FogEndDistance = fogEndDistance;
        }

        private void UpdateDynamicItems(Vector3 pos, float distance)
        {
            if (sceneItems == null)
            {
                return;
            }

            foreach (var item in dynamicMap.Values)
            {
                // The distance is compared with the squared distance, as the content's values were tuned against.
                var d2 = SquaredDistance(item.bounds, pos);
                if (item.showing && distance < d2)
                {
                    item.showing = false;
                    if (item.obj.Alive())
                    {
                        item.obj!.SetActive(false);
                    }
                }
                else if (!item.showing && distance > d2)
                {
                    item.showing = true;
                    if (item.loaded && item.obj.Alive())
                    {
                        item.obj!.SetActive(true);
                    }
                }
            }
        }

        private static float SquaredDistance(Bounds box, Vector3 point) => Vector3.DistanceSquared(Vector3.Clamp(point, box.Min, box.Max), point);

        private static void SetActive(SceneObject?[]? objects, bool active)
        {
            if (objects == null)
            {
                return;
            }

            foreach (var obj in objects)
            {
                if (obj.Alive())
                {
                    obj!.SetActive(active);
                }
            }
        }

        /// <summary>Which light map a renderer uses, and the part of it (scale and offset).</summary>
        public sealed class LightMapInfo
        {
            public int lightMapIdx;

            public MeshRenderer? render;

            public Vector4 lightMapScaleOffset;
        }

        /// <summary>A piece of the scene shown only near the point of interest; the game-logic module fills in its object.</summary>
        public sealed class DynamicSceneItem
        {
            public bool loaded;

            public bool showing;

            public SceneObject? obj;

            public Bounds bounds;

            public string resName = string.Empty;
        }
    }
}
