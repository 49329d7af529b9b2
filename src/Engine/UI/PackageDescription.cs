/*
 * Turns a package's JSON text into records that describe its images, components, controllers and
 * child elements, and refuses content that could not be built. Parse works in two passes: it first
 * reads each component by itself, controllers before children, and then CheckReferences looks at
 * the finished set for links between children, images and components. Each failed check throws a
 * FormatException whose text starts from the package, component or child being read, so a caller
 * never receives a half-checked description. Fields that depend on the element's kind stay in the
 * kept JSON nodes.
 */
using Engine.Graphics;
using Engine.Json;

namespace Engine.UI;

/// <summary>The kinds of widget a component can be.</summary>
public enum ComponentKind
{
    Panel,
    Button,
    ProgressBar,
}

/// <summary>The kinds of element a component's children can be.</summary>
public enum ElementKind
{
    Graph,
    Image,
    Loader,
    Text,
    RichText,
    List,
    Component,
}

/// <summary>A controller of a component: its name, pages and the page selected at creation.</summary>
public sealed record ControllerDescription(string Name, IReadOnlyList<string> Pages, int Selected);

/// <summary>A follow relation of an element: the sibling it follows (empty: its own component) and how.</summary>
public sealed record FollowDescription(string Target, FollowKind Kind);

/// <summary>Pages of a controller of the component on which an element is shown.</summary>
public sealed record PageGateDescription(string Controller, IReadOnlyList<string> Pages);

/// <summary>
/// One child of a component, as described: the fields every widget has, and the rest of its JSON for the
/// kind-specific fields (read by the builder).
/// </summary>
public sealed record ElementDescription(
    ElementKind Kind,
    string Name,
    float X,
    float Y,
    float? Width,
    float? Height,
    JNode Json,
    IReadOnlyList<FollowDescription> Follows,
    PageGateDescription? ShowOn);

/// <summary>
/// Controllers and Children keep the order of their JSON arrays. Json is the component's whole
/// node, so it still contains the fields already read into the other properties.
/// </summary>
public sealed record ComponentDescription(
    string Name,
    ComponentKind Kind,
    float Width,
    float Height,
    JNode Json,
    IReadOnlyList<ControllerDescription> Controllers,
    IReadOnlyList<ElementDescription> Children);

/// <summary>
/// A UI package as its JSON description says: its image items and its components. Reading checks every kind,
/// reference and value that building would need, so a broken package fails when it is added, with a message
/// that names the component and element, not later on screen.
/// </summary>
public sealed class PackageDescription
{
    /// <summary>
    /// Stores what it is given and checks nothing; Parse has to run CheckReferences before it hands
    /// the object out.
    /// </summary>
    private PackageDescription(string name, IReadOnlyList<string> images, IReadOnlyDictionary<string, ComponentDescription> components)
    {
        Name = name;
        Images = images;
        Components = components;
    }

    public string Name { get; }

    public IReadOnlyList<string> Images { get; }

    /// <summary>
    /// Keyed by the component's own name, compared case-sensitively.
    /// </summary>
    public IReadOnlyDictionary<string, ComponentDescription> Components { get; }

    /// <summary>Reads a description; throws <see cref="FormatException"/> when it is not a usable package.</summary>
    public static PackageDescription Parse(string json)
    {
        JNode root;
        try
        {
            root = JNode.Parse(json);
        }
        catch (JNodeFormatException failure)
        {
            // Rethrown as the exception type the summary promises, with the parser's failure kept
            // as the inner exception.
            throw new FormatException("the package description is not JSON: " + failure.Message, failure);
        }

        var name = root["package"].AsString;
        if (name.Length == 0)
        {
            throw new FormatException("the package description has no \"package\" name");
        }

        var images = root["images"].Elements.Select(static i => i.AsString).ToArray();
        if (images.Any(static i => i.Length == 0))
        {
            throw new FormatException($"package '{name}' lists an image without a name");
        }

        // Ordinal keys make "Window" and "window" two different components, so references must
        // match the case exactly.
        var components = new Dictionary<string, ComponentDescription>(StringComparer.Ordinal);
        foreach (var (componentName, component) in root["components"].Members)
        {
            components[componentName] = ReadComponent(name, componentName, component);
        }

        var description = new PackageDescription(name, images, components);
        // Has to wait until the dictionary is full, because a component may refer to one that is
        // described after it.
        description.CheckReferences();
        return description;
    }

    private static ComponentDescription ReadComponent(string package, string name, JNode json)
    {
        var where = $"package '{package}', component '{name}'";
        var kind = ParseEnum<ComponentKind>(json["kind"].AsString, ComponentKind.Panel, where);
        // Controllers come first because ReadElement checks each showOn against them. ToArray runs
        // the checks here and once; a lazy sequence would read the nodes again on each
        // enumeration.
        var controllers = json["controllers"].Elements.Select(c => ReadController(c, where)).ToArray();
        // The child's position goes into the message because its name may be empty: the third
        // child is reported as "child 2", followed by its name if it has one.
        var children = json["children"].Elements.Select((c, i) => ReadElement(c, $"{where}, child {i}", controllers)).ToArray();
        return new ComponentDescription(name, kind, json["width"].AsFloat, json["height"].AsFloat, json, controllers, children);
    }

    private static ControllerDescription ReadController(JNode json, string where)
    {
        var name = json["name"].AsString;
        var pages = json["pages"].Elements.Select(static p => p.AsString).ToArray();
        if (name.Length == 0 || pages.Length == 0)
        {
            throw new FormatException($"{where}: a controller needs a name and at least one page");
        }

        var selected = json["selected"].AsInt;
        // With three pages the valid range is 0 to 2. The Controller constructor would silently
        // clamp a wrong index, so this is where the mistake gets reported.
        if (selected < 0 || selected >= pages.Length)
        {
            throw new FormatException($"{where}: controller '{name}' selects page {selected} of {pages.Length}");
        }

        return new ControllerDescription(name, pages, selected);
    }

    private static ElementDescription ReadElement(JNode json, string where, IReadOnlyList<ControllerDescription> controllers)
    {
        // No fallback is passed, so an element without a type is an error, whereas a component
        // without a kind becomes a panel.
        var kind = ParseEnum<ElementKind>(json["type"].AsString, null, where);
        var name = json["name"].AsString;
        where = name.Length > 0 ? $"{where} ('{name}')" : where;
        // Only the follow kind is checked here. The target may be a child that has not been read
        // yet, so CheckReferences looks at it later.
        var follows = json["follow"].Elements
            .Select(f => new FollowDescription(f["target"].AsString, ParseEnum<FollowKind>(f["kind"].AsString, null, where)))
            .ToArray();
        PageGateDescription? showOn = null;
        if (json["showOn"].Exists)
        {
            var gate = json["showOn"];
            var controller = controllers.FirstOrDefault(c => c.Name == gate["controller"].AsString)
                ?? throw new FormatException($"{where}: showOn names the unknown controller '{gate["controller"].AsString}'");
            var pages = gate["pages"].Elements.Select(static p => p.AsString).ToArray();
            // Null means that each listed page exists. An empty list passes too, and a PageGate
            // made from no pages never opens.
            var unknown = pages.FirstOrDefault(p => !controller.Pages.Contains(p));
            if (unknown != null)
            {
                throw new FormatException($"{where}: controller '{controller.Name}' has no page '{unknown}'");
            }

            showOn = new PageGateDescription(controller.Name, pages);
        }

        // Only a graph has "fill" and "outlineColor" checked as colours; on other kinds those keys
        // are not looked at.
        var colorKeys = kind == ElementKind.Graph ? new[] { "color", "fill", "outlineColor" } : new[] { "color" };
        foreach (var colorKey in colorKeys)
        {
            if (json[colorKey].Exists && !Color.TryParseHex(json[colorKey].AsString, out _))
            {
                throw new FormatException($"{where}: \"{colorKey}\" is not a colour like \"#RRGGBB\"");
            }
        }

        // Width and height stay null when the JSON leaves them out, which keeps "not given"
        // distinct from an explicit 0.
        return new ElementDescription(
            kind,
            name,
            json["x"].AsFloat,
            json["y"].AsFloat,
            json["width"].Exists ? json["width"].AsFloat : null,
            json["height"].Exists ? json["height"].AsFloat : null,
            json,
            follows,
            showOn);
    }

    /// <summary>Component references inside the package must exist and must not contain themselves.</summary>
    private void CheckReferences()
    {
        foreach (var component in Components.Values)
        {
            var siblings = component.Children.Select(static c => c.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var child in component.Children)
            {
                var where = $"package '{Name}', component '{component.Name}', child '{child.Name}'";
                foreach (var follow in child.Follows)
                {
                    // The sibling set includes the child itself, hence the separate test against
                    // its own name. An empty target means the component and needs no lookup.
                    if (follow.Target.Length > 0 && (follow.Target == child.Name || !siblings.Contains(follow.Target)))
                    {
                        throw new FormatException($"{where}: follows '{follow.Target}', which is not another child of the component");
                    }
                }

                switch (child.Kind)
                {
                    // The image name is compared as written, without SplitReference. A listed
                    // image matches no case and passes, as do kinds without a case here.
                    case ElementKind.Image when !Images.Contains(child.Json["image"].AsString):
                        throw new FormatException($"{where}: image '{child.Json["image"].AsString}' is not among the package's images");
                    case ElementKind.Component:
                        CheckComponentReference(child.Json["component"].AsString, where);
                        break;
                    case ElementKind.List:
                        CheckComponentReference(child.Json["item"].AsString, where);
                        break;
                }
            }
        }

        // Each component starts its own walk with a fresh set, since a cycle need not be reachable
        // from the first one.
        foreach (var component in Components.Values)
        {
            CheckNoCycle(component, new HashSet<string>(StringComparer.Ordinal));
        }
    }

    private void CheckComponentReference(string reference, string where)
    {
        var (package, component) = SplitReference(reference);
        if (component.Length == 0)
        {
            throw new FormatException($"{where}: names no component");
        }

        // Components of other packages are found when the widget is built, since that package may come later.
        if ((package.Length == 0 || package == Name) && !Components.ContainsKey(component))
        {
            throw new FormatException($"{where}: component '{component}' is not in the package");
        }
    }

    /// <summary>
    /// Walks nested components depth first; open holds the names on the current path, not all those
    /// visited. If A contains B and B contains A, the set grows to A, B, and adding A again fails.
    /// </summary>
    private void CheckNoCycle(ComponentDescription component, HashSet<string> open)
    {
        if (!open.Add(component.Name))
        {
            throw new FormatException($"package '{Name}': component '{component.Name}' contains itself");
        }

        // List items are not followed: ItemList makes them when its ItemCount is set, not together
        // with the list.
        foreach (var child in component.Children.Where(static c => c.Kind == ElementKind.Component))
        {
            var (package, inner) = SplitReference(child.Json["component"].AsString);
            if ((package.Length == 0 || package == Name) && Components.TryGetValue(inner, out var nested))
            {
                CheckNoCycle(nested, open);
            }
        }

        // Leaving the path again lets a component be used twice: if A holds B and C and both hold
        // D, the second visit to D is no cycle.
        open.Remove(component.Name);
    }

    /// <summary>"Name", "ui://Package/Name" or "Package/Name" into package (empty: this one) and name.</summary>
    public static (string Package, string Name) SplitReference(string reference)
    {
        // The scheme must go first, or its own slashes would be taken for the separator.
        var path = reference.StartsWith(Loader.Scheme, StringComparison.Ordinal) ? reference[Loader.Scheme.Length..] : reference;
        var slash = path.IndexOf('/');
        return slash < 0 ? (string.Empty, path) : (path[..slash], path[(slash + 1)..]);
    }

    /// <summary>
    /// The fallback stands in for empty text only; a misspelt value throws even where a fallback
    /// exists.
    /// </summary>
    private static T ParseEnum<T>(string text, T? fallback, string where) where T : struct, Enum
    {
        if (text.Length == 0 && fallback is { } value)
        {
            return value;
        }

        // Enum.TryParse also accepts numbers, defined or not, so "1" would pass as a kind; the int
        // test refuses them.
        if (Enum.TryParse<T>(text, ignoreCase: true, out var parsed) && !int.TryParse(text, out _))
        {
            return parsed;
        }

        throw new FormatException($"{where}: '{text}' is not one of {string.Join(", ", Enum.GetNames<T>().Select(static n => n.ToLowerInvariant()))}");
    }
}
