/*
 * Checks the extension methods for text, folders, scene objects, transforms and textures. The text
 * helpers answer bad input with zeros or empty arrays instead of throwing, and the scene helpers
 * report a wrong layer name or type through EngineLog. The transform tests chain several calls on
 * one object, so each expected value depends on the steps before it.
 */
using System.Numerics;
using Client.Tests.Support;
using Engine.Core;
using Engine.Logging;
using Orvane;

namespace Client.Tests.Foundation.Extensions;

public sealed class ExtensionsTests : IDisposable
{
    private readonly ClientWorld world = new(withScheduler: false);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Empty because only the type matters: the look-ups need an interface that two different
    /// components share.
    /// </summary>
    public interface IProbe
    {
    }

    private sealed class ProbeA : SceneComponent, IProbe
    {
    }

    private sealed class ProbeB : SceneComponent, IProbe
    {
    }

    /// <summary>
    /// Compares by distance, since rotations and scales leave small rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A bad part keeps its place as 0, so later values do not shift. 99999999999 is too large for
    /// an int and counts as no number. Null and empty text give an empty array, not a single zero.
    /// </summary>
    [Theory]
    [InlineData("1,2,x,-4", new[] { 1, 2, 0, -4 })]
    [InlineData("1,,2", new[] { 1, 0, 2 })]
    [InlineData("7", new[] { 7 })]
    [InlineData("", new int[0])]
    [InlineData(null, new int[0])]
    [InlineData("99999999999,3", new[] { 0, 3 })]
    public void Split_to_integers_gives_zero_for_parts_that_are_no_number(string? text, int[] expected)
    {
        Assert.Equal(expected, text.SplitToIntArray(','));
    }

    [Fact]
    public void Split_twice_gives_one_integer_array_per_outer_part()
    {
        // The closing semicolon makes a third, empty part, which becomes an empty array, while
        // wholly empty text gives no arrays at all.
        Assert.Equal(new[] { new[] { 1, 2 }, new[] { 3, 0 }, Array.Empty<int>() }, "1_2;3_x;".SplitTo2IntArray(';', '_'));
        Assert.Empty(string.Empty.SplitTo2IntArray(';', '_'));
    }

    /// <summary>
    /// Spaces around a number are accepted, a fraction is not. The last row fits a long but not an
    /// int, so only IntValue gives 0.
    /// </summary>
    [Theory]
    [InlineData("12", 12, 12L)]
    [InlineData(" -7 ", -7, -7L)]
    [InlineData("", 0, 0L)]
    [InlineData(null, 0, 0L)]
    [InlineData("1.5", 0, 0L)]
    [InlineData("99999999999", 0, 99999999999L)]
    public void Integer_values_are_zero_when_empty_or_no_number(string? text, int intValue, long longValue)
    {
        Assert.Equal(intValue, text.IntValue());
        Assert.Equal(longValue, text.LongValue());
        Assert.Equal(string.IsNullOrEmpty(text), text.IsNullOrEmpty());
    }

    [Fact]
    public void Create_as_directory_makes_the_folder_or_the_folder_of_a_file()
    {
        var folder = Path.Combine(world.Root, "a", "b");
        var file = Path.Combine(world.Root, "c", "d", "file.txt");

        folder.CreateAsDirectory();
        // With isFile the last part of the path is taken as a file name, so only "c/d" is created.
        // The bare name that follows has no folder part and must simply pass without throwing.
        file.CreateAsDirectory(isFile: true);
        "plain-name.txt".CreateAsDirectory(isFile: true);

        Assert.True(Directory.Exists(folder));
        Assert.True(Directory.Exists(Path.GetDirectoryName(file)));
        Assert.False(File.Exists(file) || Directory.Exists(file));
    }

    [Fact]
    public void Children_come_in_order_and_layers_reach_inactive_objects_below()
    {
        var root = new SceneObject("root");
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        var deep = new SceneObject("deep");
        first.Transform.SetParent(root.Transform);
        second.Transform.SetParent(root.Transform);
        deep.Transform.SetParent(second.Transform);
        // An inactive child must still be listed by getChilds and still pass the layer on to the
        // object below it.
        second.SetActive(false);

        root.setLayer("UI");

        // On a scene object getChilds gives direct children only, in the order they were attached;
        // deep is not among them.
        Assert.Equal(new[] { first, second }, root.getChilds());
        // "UI" is the name of layer 5.
        Assert.All(new[] { root, first, second, deep }, static o => Assert.Equal(5, o.Layer));
        root.setLayer(0);
        Assert.Equal(0, deep.Layer);
        ((SceneObject?)null).setLayer("UI");
    }

    [Fact]
    public void An_unknown_layer_name_is_logged_and_changes_nothing()
    {
        var messages = new List<string>();
        EngineLog.MessageLogged += (text, _, _) => messages.Add(text);
        var obj = new SceneObject("o");

        obj.setLayer("no such layer");

        Assert.Equal(0, obj.Layer);
        Assert.Contains("setLayer: no layer is named no such layer", messages);
    }

    [Fact]
    public void Interface_look_ups_find_implementing_components_and_refuse_other_types()
    {
        var messages = new List<string>();
        EngineLog.MessageLogged += (text, _, kind) => messages.Add(kind + ":" + text);
        var obj = new SceneObject("o");
        var a = obj.AddComponent<ProbeA>();
        var b = obj.AddComponent<ProbeB>();

        Assert.Same(a, obj.GetInterface<IProbe>());
        Assert.Equal(new IProbe[] { a, b }, obj.GetInterfaces<IProbe>());
        // ProbeA is attached, but it is a class and not an interface, so the look-up refuses it:
        // null or an empty result, and one logged error per call.
        Assert.Null(obj.GetInterface<ProbeA>());
        Assert.Empty(obj.GetInterfaces<ProbeB>());
        Assert.Equal(new[] { "Error:ProbeA: is not an actual interface!", "Error:ProbeB: is not an actual interface!" }, messages);
    }

    [Fact]
    public void Components_are_added_once_and_removed_by_type()
    {
        var obj = new SceneObject("o");

        var added = SceneObjectExtension.GetOrAddComponent<ProbeA>(obj);
        Assert.Same(added, SceneObjectExtension.GetOrAddComponent<ProbeA>(obj));
        obj.removeComponent<ProbeA>();
        // ProbeB was never added, so removing it must do nothing.
        obj.removeComponent<ProbeB>();

        Assert.Null(obj.GetComponent<ProbeA>());
    }

    [Fact]
    public void Position_helpers_work_in_the_world_and_local_ones_under_the_parent()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var child = new SceneObject("child").Transform;
        // Without keepWorld the child keeps its local position of zero and so lands at the
        // parent's place, (10, 0, 0).
        child.SetParent(parent.Transform, keepWorld: false);

        // Sets the world x, so the local x becomes 3 - 10 = -7.
        child.setX(3f);
        Near(new Vector3(3f, 0f, 0f), child.Position);
        Near(new Vector3(-7f, 0f, 0f), child.LocalPosition);
        child.setYZ(1f, 2f);
        // setYZ has led to (3, 1, 2), and adding 1 to x and z gives (4, 1, 3).
        child.translateXZ(1f, 1f);
        Near(new Vector3(4f, 1f, 3f), child.Position);
        // The local position is (-6, 1, 3) here. Setting x and y gives (1, 1, 3), and the local
        // move then raises y to 2.
        child.setLocalXY(1f, 1f);
        child.translateLocal(0f, 1f, 0f);
        Near(new Vector3(1f, 2f, 3f), child.LocalPosition);
        // The two resets differ under a moved parent: world zero is local (-10, 0, 0), local zero
        // is world (10, 0, 0).
        child.resetPosition();
        Near(Vector3.Zero, child.Position);
        child.resetLocalPosition();
        Near(Vector3.Zero, child.LocalPosition);
    }

    [Fact]
    public void Scale_helpers_set_multiply_flip_and_unflip_the_local_scale()
    {
        var t = new SceneObject("o").Transform;

        t.setScaleXYZ(2f, 3f, 4f);
        // Multiplies what is there: 2 * 2 = 4 and 3 * 0.5 = 1.5, with z left at 4.
        t.scaleXY(2f, 0.5f);
        Near(new Vector3(4f, 1.5f, 4f), t.LocalScale);
        t.flipXZ();
        Near(new Vector3(-4f, 1.5f, -4f), t.LocalScale);
        // Makes the flipped axes positive again but keeps their size, unlike resetScale, which
        // goes back to one.
        t.resetFilpXYZ();
        Near(new Vector3(4f, 1.5f, 4f), t.LocalScale);
        t.setScaleY(9f);
        Near(new Vector3(4f, 9f, 4f), t.LocalScale);
        t.resetScale();
        Near(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void Rotation_helpers_set_world_angles_on_one_axis_and_rotate_in_local_space()
    {
        var parent = new SceneObject("parent").Transform;
        // The turned parent makes world and local angles differ, so a helper that used the wrong
        // one would show.
        parent.setRotationY(90f);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, keepWorld: false);

        child.setRotationX(30f);
        Near(new Vector3(30f, 0f, 0f), child.EulerAngles);
        child.setLocalRotation(0f, 0f, 0f);
        // A quarter turn about x takes the y axis to the z axis. LocalRotation is read, so the
        // parent's turn plays no part.
        child.rotateX(90f);
        Near(new Vector3(0f, 0f, 1f), Vector3.Transform(Vector3.UnitY, child.LocalRotation));
        // World angles become zero although the parent is still turned by 90 degrees.
        child.resetGlobal();
        Near(Vector3.Zero, child.EulerAngles);
    }

    [Fact]
    public void The_subtree_lists_the_transform_first_and_leaves_inactive_branches_out()
    {
        var root = new SceneObject("root").Transform;
        var on = new SceneObject("on").Transform;
        var off = new SceneObject("off").Transform;
        var underOff = new SceneObject("underOff").Transform;
        on.SetParent(root);
        off.SetParent(root);
        underOff.SetParent(off);
        // underOff is not switched off itself; it is left out because it hangs below an inactive
        // object.
        off.Owner.SetActive(false);

        // On a transform getChilds differs from the one on a scene object: it starts with the
        // transform itself and skips inactive branches.
        Assert.Equal(new[] { root, on }, root.getChilds());
    }

    [Fact]
    public void A_texture_becomes_a_sprite_over_all_of_it_with_the_pivot_given_or_centred()
    {
        // 4 by 2 pixels at four bytes each need 32 bytes.
        var texture = new Engine.Bundles.Texture("pic", 4, 2, new byte[4 * 2 * 4]);

        var centred = texture.toSprite();
        var cornered = texture.toSprite(new Vector2(0f, 1f));

        Assert.Equal(new Engine.Graphics.RectF(0, 0, 4, 2), centred.Region);
        Assert.Same(texture, centred.Texture);
        Assert.Equal((0.5f, 0.5f), (centred.PivotX, centred.PivotY));
        Assert.Equal((0f, 1f), (cornered.PivotX, cornered.PivotY));
    }
}
