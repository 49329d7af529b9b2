using System.Text.Json.Nodes;
using TestSupport;
using Xunit;

namespace Window.Tests.Samples;

public class ProjectLayersTests
{
    [Fact]
    public void The_sample_module_names_the_layers_the_content_puts_its_objects_on()
    {
        // The builder places stored objects by the names in content.json and the module names the layers at run
        // time; the two tables must agree or objects land on layers no camera or feature looks for.
        var content = JsonNode.Parse(
            File.ReadAllText(Path.Combine(Repository.Content, "content.json")),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var declared = content["layers"]!.AsObject()
            .Select(entry => (Index: int.Parse(entry.Key, System.Globalization.CultureInfo.InvariantCulture), Name: (string)entry.Value!))
            .OrderBy(layer => layer.Index);

        Assert.Equal(declared, ProjectLayers.All.OrderBy(layer => layer.Index));
    }
}
