/*
 * Checks how StoredDataParser turns JSON into stored values and object nodes, without building any
 * content. Value picks a kind from the shape of the JSON, and Node reads a whole tree with its
 * components and children. The second argument to both is a label for the place being read, and
 * the tests pass any short text.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using ContentBuilder;
using Engine.Bundles;
using Engine.Graphics;

namespace Tools.Tests.ContentBuilder;

public sealed class StoredDataParserTests
{
    /// <summary>
    /// A number's spelling decides its kind: 3 is an Int, while 3.0 and 1e12 are Floats although
    /// both are whole. An object is told apart by its key, such as color, vector or ref.
    /// </summary>
    [Theory]
    [InlineData("3", StoredValueKind.Int)]
    [InlineData("3.0", StoredValueKind.Float)]
    [InlineData("-0.25", StoredValueKind.Float)]
    [InlineData("1e12", StoredValueKind.Float)]
    [InlineData("true", StoredValueKind.Bool)]
    [InlineData("\"x\"", StoredValueKind.String)]
    [InlineData("null", StoredValueKind.Null)]
    [InlineData("[1, \"a\"]", StoredValueKind.List)]
    [InlineData("{\"color\": \"#102030\"}", StoredValueKind.Color)]
    [InlineData("{\"vector\": [1, 2, 3]}", StoredValueKind.Vector3)]
    [InlineData("{\"ref\": {\"asset\": \"a\", \"kind\": \"texture\"}}", StoredValueKind.AssetRef)]
    [InlineData("{\"part\": {\"path\": \"a/b\", \"component\": \"MeshRenderer\"}}", StoredValueKind.PartRef)]
    [InlineData("{\"fields\": {\"x\": 1}}", StoredValueKind.Record)]
    public void Values_take_their_stored_kind(string json, StoredValueKind kind) =>
        Assert.Equal(kind, StoredDataParser.Value(JsonNode.Parse(json), "test").Kind);

    [Fact]
    public void References_default_to_the_same_bundle_and_vectors_colours_parts_and_records_keep_their_values()
    {
        // The ref has no bundle key, so the reference gets the default bundle.
        var reference = StoredDataParser.Value(JsonNode.Parse("{\"ref\": {\"asset\": \"a\", \"kind\": \"sprite\"}}"), "t").AsReference();

        Assert.Equal(new AssetReference(string.Empty, "a", AssetKind.Sprite), reference);
        Assert.Equal(new Vector3(1, 2, 3), StoredDataParser.Value(JsonNode.Parse("{\"vector\": [1, 2, 3]}"), "t").AsVector3());
        // Compared as bytes because the alpha 80 is 128 of 255, about 0.502, which does not equal
        // 0.5 as a float. Both become the same byte.
        Assert.Equal(new Color(1, 0, 0, 0.5f).ToBytes(), StoredDataParser.Value(JsonNode.Parse("{\"color\": \"#FF000080\"}"), "t").AsColor().ToBytes());
        // Path and component may both be left out of a part.
        Assert.Equal(new PartReference(string.Empty, string.Empty), StoredDataParser.Value(JsonNode.Parse("{\"part\": {}}"), "t").AsPartReference());
        var record = StoredDataParser.Value(JsonNode.Parse("{\"fields\": {\"index\": 2, \"render\": {\"part\": {\"path\": \"ground\"}}}}"), "t").AsRecord();
        // A record keeps its fields in written order, so record[1] below is render.
        Assert.Equal(new[] { "index", "render" }, record.Select(static f => f.Key));
        Assert.Equal(new PartReference("ground", string.Empty), record[1].Value.AsPartReference());
    }

    [Fact]
    public void Nodes_read_layers_by_name_rotation_in_degrees_and_children()
    {
        var node = StoredDataParser.Node(JsonNode.Parse("""
            { "name": "root", "layer": "UI", "tag": "T", "rotation": [0, 90, 0], "active": false,
              "components": [ { "type": "C", "fields": { "n": 1 } } ],
              "children": [ { "name": "kid", "layer": 3 } ] }
            """)!.AsObject(), "t");

        // The layer name UI becomes number 5, while the child gives its layer as a number
        // directly.
        Assert.Equal((5, "T", false), (node.Layer, node.Tag, node.Active));
        // A turn of 90 degrees about Y carries the Z axis onto X, so X becomes 1. Read as radians,
        // the same number would give about 0.89 and fail.
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, node.Rotation).X, 4);
        Assert.Equal(("C", 1), (node.Components[0].TypeName, node.Components[0].Fields["n"].AsInt()));
        Assert.Equal(("kid", 3), (node.Children[0].Name, node.Children[0].Layer));
    }
}
