/*
 * Checks how a scene holder becomes current by tag and what that does to light maps, fog, ambient
 * light, scene objects and streamed items. Each test gets its own rig, builds holders in the rig's
 * world through the Holder helper, then drives the static methods of PrefabSceneHolder and reads
 * the outcome from the lighting, the renderers or the holder map. The current holder, the map and
 * the temporary-tag flags are static state shared by all holders, so the order of the selecting
 * calls within a test is part of what it checks.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;
using Orvane.Basic;
using Color = Engine.Graphics.Color;

namespace Client.Tests.Rendering.Holders;

public sealed class PrefabSceneHolderTests : IDisposable
{
    private readonly PipelineRig rig = new();

    public void Dispose() => rig.Dispose();

    private SceneLighting Lighting => rig.System.Lighting;

    /// <summary>
    /// Adds the component while its owner is inactive, so that fill has run before the holder is
    /// first enabled; activating the owner comes last for that reason. The ambient red is the tag
    /// length over ten, for example 0.3 for "day", and fill may overwrite it.
    /// </summary>
    private PrefabSceneHolder Holder(string tag, Action<PrefabSceneHolder>? fill = null)
    {
        var owner = new SceneObject("scene_" + tag, rig.World);
        owner.SetActive(false);
        var holder = owner.AddComponent<PrefabSceneHolder>();
        holder.holderTag = tag;
        holder.ambientLight = new Color(tag.Length / 10f, 0, 0);
        fill?.Invoke(holder);
        owner.SetActive(true);
        return holder;
    }

    /// <summary>
    /// One pixel needs four bytes. The tests only ask which texture is installed, so the content is
    /// left at zero.
    /// </summary>
    private static Texture Picture(string name) => new(name, 1, 1, new byte[4]);

    /// <summary>
    /// Null while no holder is current.
    /// </summary>
    private string? CurrentTag => PrefabSceneHolder.currentHolder?.holderTag;

    [Fact]
    public void Selecting_the_current_tag_again_does_not_apply_the_lighting_again()
    {
        Holder("day", h => h.fogColor = new Color(1, 0, 0));
        PrefabSceneHolder.ResetCurrentScene("day");
        // A marker colour set by hand: if either request below applied the holder again, the fog
        // would go back to the holder's red.
        Lighting.FogColor = new Color(0, 0, 1);

        PrefabSceneHolder.ResetCurrentScene("day");
        PrefabSceneHolder.ResetCurrentScene(string.Empty);

        Assert.Equal(new Color(0, 0, 1), Lighting.FogColor);
    }

    [Fact]
    public void A_request_made_during_a_temporary_tag_is_the_one_selected_on_the_way_back()
    {
        Holder("A");
        Holder("B");
        Holder("C");
        PrefabSceneHolder.ResetCurrentScene("A");

        PrefabSceneHolder.ChangeTagTemporarily(true, "B");
        // During a temporary tag an ordinary request is only remembered. B must stay current here,
        // and the return must pick C rather than A, which was current before the temporary change.
        PrefabSceneHolder.ResetCurrentScene("C");
        Assert.Equal("B", CurrentTag);
        PrefabSceneHolder.ChangeTagTemporarily(false, string.Empty);

        Assert.Equal("C", CurrentTag);
        // Both flags have to be down after the return, so that the next temporary change starts
        // with nothing remembered.
        Assert.False(PrefabSceneHolder.temporariy || PrefabSceneHolder.hasReal);
    }

    [Fact]
    public void Two_temporary_changes_in_a_row_still_return_to_the_tag_current_before_the_first()
    {
        Holder("A");
        Holder("B");
        Holder("C");
        PrefabSceneHolder.ResetCurrentScene("A");

        PrefabSceneHolder.ChangeTagTemporarily(true, "B");
        // The second temporary change must not store B as the tag to return to; if it did, the
        // return would end on B instead of A.
        PrefabSceneHolder.ChangeTagTemporarily(true, "C");
        PrefabSceneHolder.ChangeTagTemporarily(false, string.Empty);

        Assert.Equal("A", CurrentTag);
    }

    [Fact]
    public void An_unknown_tag_is_reported_and_falls_back_to_the_first_holder()
    {
        Holder("first");
        Holder("second");
        // Moves away from the first holder beforehand, so a fallback to "first" can be told from
        // simply keeping the current holder.
        PrefabSceneHolder.ResetCurrentScene("second");

        PrefabSceneHolder.ResetCurrentScene("nowhere");

        Assert.Equal("first", CurrentTag);
        Assert.Contains(rig.Client.ConsoleLines(), static l => l.Contains("配置错误 --------- 当前场景找不到光照信息标签 > nowhere强制设置为空", StringComparison.Ordinal));
    }

    [Fact]
    public void Making_a_holder_current_installs_its_light_map_triples_assigns_its_renderers_and_sets_ambient_fog_and_objects()
    {
        var shown = new SceneObject("shown", rig.World);
        // The object to enable starts inactive and the one to disable starts active, so both
        // states have to flip for the check to pass.
        shown.SetActive(false);
        var hidden = new SceneObject("hidden", rig.World);
        var ground = new SceneObject("ground", rig.World).AddComponent<MeshRenderer>();
        // Light maps are read in groups of three, so six textures make two entries: 0 to 2 become
        // index 0, and 3 to 5 become index 1.
        var textures = Enumerable.Range(0, 6).Select(i => Picture("lm" + i)).ToArray();
        var holder = Holder("night", h =>
        {
            (h.enableObjs, h.disableObjs, h.lightMapTexArr, h.lmMode) = (new[] { shown }, new[] { hidden }, textures, LightMapMode.CombinedDirectional);
            // The null entry at the end must be skipped without stopping the assignment of the
            // entry before it.
            h.lightMapRenderArr = new[] { new PrefabSceneHolder.LightMapInfo { lightMapIdx = 1, render = ground, lightMapScaleOffset = new Vector4(0.5f, 0.5f, 0, 0.5f) }, null };
            (h.fog, h.fogMode, h.fogColor, h.fogStartDistance, h.fogEndDistance) = (true, FogMode.Linear, new Color(0.2f, 0.3f, 0.4f), 5, 80);
            (h.ambientMode, h.ambientSkyColor, h.ambientIntensity) = (AmbientMode.Trilight, new Color(0.1f, 0.2f, 0.3f), 0.8f);
        });
        // The mode is preset to the same value the holder carries in lmMode. The NonDirectional
        // expected below therefore comes from the switch itself and not from the holder's field.
        Lighting.LightMapMode = LightMapMode.CombinedDirectional;

        PrefabSceneHolder.SetCurrent(holder.Owner);

        Assert.Same(holder, PrefabSceneHolder.currentHolder);
        Assert.Equal((true, false), (shown.ActiveSelf, hidden.ActiveSelf));
        Assert.Equal(new[] { new LightMapData(textures[0], textures[1], textures[2]), new LightMapData(textures[3], textures[4], textures[5]) }, Lighting.LightMaps);
        Assert.Equal((1, new Vector4(0.5f, 0.5f, 0, 0.5f)), (ground.LightMapIndex, ground.LightMapScaleOffset));
        Assert.Equal(LightMapMode.NonDirectional, Lighting.LightMapMode);
        Assert.Equal((true, FogMode.Linear, new Color(0.2f, 0.3f, 0.4f), 5f, 80f), (Lighting.Fog, Lighting.FogMode, Lighting.FogColor, Lighting.FogStartDistance, Lighting.FogEndDistance));
        Assert.Equal((AmbientMode.Trilight, new Color(0.1f, 0.2f, 0.3f), 0.8f), (Lighting.AmbientMode, Lighting.AmbientSkyColor, Lighting.AmbientIntensity));
    }

    [Fact]
    public void A_holder_without_light_maps_leaves_the_installed_ones_and_the_assignments_but_still_sets_ambient_and_fog()
    {
        var installed = new LightMapData(Picture("old"));
        Lighting.SetLightMaps(new[] { installed });
        var ground = new SceneObject("ground", rig.World).AddComponent<MeshRenderer>();
        ground.LightMapIndex = 0;
        Holder("plain", h =>
        {
            // The holder has renderer entries but no textures. Applying the entry anyway would
            // move the renderer from index 0 to 3, pointing it at a map that was not installed.
            h.lightMapRenderArr = new[] { new PrefabSceneHolder.LightMapInfo { lightMapIdx = 3, render = ground } };
            (h.fog, h.ambientMode, h.ambientLight) = (true, AmbientMode.Flat, new Color(0.4f, 0.4f, 0.4f));
        });

        PrefabSceneHolder.ResetCurrentScene("plain");

        Assert.Equal(new[] { installed }, Lighting.LightMaps);
        Assert.Equal(0, ground.LightMapIndex);
        Assert.True(Lighting.Fog);
        Assert.Equal(new Color(0.4f, 0.4f, 0.4f), Lighting.AmbientLight);
    }

    /// <summary>
    /// The item's box is a point at x = 10, so its squared distance from the origin is 100, and the
    /// limit passed in is compared with that square. A limit of 150 shows the item and 50 leaves it
    /// hidden, while exactly 100 keeps whichever state it had before.
    /// </summary>
    [Theory]
    [InlineData(50f, false, false)]
    [InlineData(150f, false, true)]
    [InlineData(150f, true, true)]
    [InlineData(100f, true, true)]
    [InlineData(100f, false, false)]
    public void A_dynamic_item_shows_inside_the_squared_distance_and_hides_outside_it(float distance, bool showingBefore, bool showingAfter)
    {
        var piece = new SceneObject("piece", rig.World);
        piece.SetActive(showingBefore);
        var item = new PrefabSceneHolder.DynamicSceneItem { resName = "piece", obj = piece, loaded = true, showing = showingBefore, bounds = new Bounds(new Vector3(10, 0, 0), Vector3.Zero) };
        Holder("town", h => h.sceneItems = new[] { item });
        PrefabSceneHolder.ResetCurrentScene("town");

        PrefabSceneHolder.UpdateItems(Vector3.Zero, distance);

        Assert.Equal((showingAfter, showingAfter), (item.showing, piece.ActiveSelf));
    }

    [Fact]
    public void An_item_not_yet_loaded_starts_showing_without_its_object_until_the_load_is_reported()
    {
        var piece = new SceneObject("piece", rig.World);
        piece.SetActive(false);
        // The loaded flag is left false. The viewer stands inside the box, so the item counts as
        // near and its showing flag goes up, but its object must stay inactive.
        var item = new PrefabSceneHolder.DynamicSceneItem { resName = "piece", obj = piece, bounds = new Bounds(Vector3.Zero, Vector3.One) };
        var holder = Holder("town", h => h.sceneItems = new[] { item });
        PrefabSceneHolder.ResetCurrentScene("town");

        PrefabSceneHolder.UpdateItems(Vector3.Zero, 1f);
        Assert.Equal((true, false), (item.showing, piece.ActiveSelf));

        // The load is reported by resource name, which has to equal the item's resName for the
        // item to be marked as loaded.
        holder._OnItemLoaded("piece", string.Empty, typeof(SceneObject));
        Assert.True(item.loaded);
    }

    [Fact]
    public void Destroying_a_holder_whose_tag_a_later_holder_took_keeps_the_later_one_in_the_map()
    {
        var earlier = Holder("same");
        var later = Holder("same");

        // Both holders registered under the same tag and the later one replaced the earlier.
        // Cleaning up the earlier one may only remove the map entry if it still points to itself.
        EngineObject.Destroy(earlier.Owner);

        Assert.Same(later, PrefabSceneHolder.holderMap["same"]);
        PrefabSceneHolder.SetCurrent(later.Owner);
        // Here the destroyed holder is both the current one and the one in the map, so both
        // references must be dropped.
        EngineObject.Destroy(later.Owner);
        Assert.Null(PrefabSceneHolder.currentHolder);
        Assert.Empty(PrefabSceneHolder.holderMap);
    }

    /// <summary>
    /// An index of -1 is what the renderer has before anything is assigned, so the "default" row
    /// shows that a piece with another tag leaves it untouched.
    /// </summary>
    [Theory]
    [InlineData("battle", 2)]
    [InlineData("default", -1)]
    public void A_piece_applies_its_light_maps_on_its_first_frame_only_when_its_tag_is_current(string pieceTag, int expectedIndex)
    {
        Holder("battle", h => h.lightMapTexArr = new[] { Picture("c"), Picture("d"), Picture("s") });
        PrefabSceneHolder.ResetCurrentScene("battle");
        var ground = new SceneObject("ground", rig.World).AddComponent<MeshRenderer>();
        var piece = new SceneObject("piece", rig.World).AddComponent<PrefabSceneItemHolder>();
        // The fields can be filled after the component was added to an active object because the
        // piece reads them on its first frame, not when it is enabled.
        piece.holderTag = pieceTag;
        piece.lightMapRenderArr = new[] { new PrefabSceneHolder.LightMapInfo { lightMapIdx = 2, render = ground } };

        rig.World.StepFrames(1);

        Assert.Equal(expectedIndex, ground.LightMapIndex);
    }
}
