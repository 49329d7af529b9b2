/*
 * Turns a component description into a panel filled with widgets. Build makes the panel and its
 * controllers, then the children through BuildElement, then the relations between them, and last
 * the panel's own button or bar values. BuildElement picks a maker by element kind and lays the
 * placing element's settings over the result. Nested components and list items come from
 * CreateComponent on this package or on another one found by name.
 */
using Engine.Graphics;
using Engine.Json;
using Engine.Logging;

namespace Engine.UI;

/// <summary>Makes the widgets of a package's component from its description.</summary>
internal sealed class ComponentBuilder
{
    private readonly UIPackage package;

    public ComponentBuilder(UIPackage package)
    {
        this.package = package;
    }

    public Panel Build(ComponentDescription description)
    {
        Panel panel = description.Kind switch
        {
            ComponentKind.Button => new Button(),
            ComponentKind.ProgressBar => new ProgressBar(),
            _ => new Panel(),
        };
        panel.Name = description.Name;
        panel.Package = package;
        panel.SetSize(description.Width, description.Height);
        // Or-ing keeps the true that Button's constructor sets; plain assignment would let a
        // description without "opaque" clear it.
        panel.Opaque |= description.Json["opaque"].AsBool;
        panel.ClipChildren = description.Json["clip"].AsBool;
        // Controllers go in before the children, because the ShowOn gates below look them up by
        // name on the panel.
        foreach (var controller in description.Controllers)
        {
            panel.AddController(new Controller(controller.Name, controller.Pages, controller.Selected));
        }

        // Holds only the children that were really built, each with its description, so the
        // relation pass never meets a skipped one.
        var built = new List<(ElementDescription Description, Widget Widget)>();
        foreach (var child in description.Children)
        {
            if (BuildElement(child) is { } widget)
            {
                built.Add((child, widget));
                panel.Add(widget);
                // A gate naming a controller the panel lacks is ignored, and the widget stays
                // without page gating.
                if (child.ShowOn is { } gate && panel.FindController(gate.Controller) is { } controller)
                {
                    widget.ShowOnPages(controller, gate.Pages);
                }
            }
        }

        // Relations are made once every child exists, since a child may follow a later sibling.
        foreach (var (child, widget) in built)
        {
            foreach (var follow in child.Follows)
            {
                // An empty target name means the panel itself. A name that finds nothing, or finds
                // the widget itself, makes no relation.
                var target = follow.Target.Length == 0 ? panel : panel.Find(follow.Target);
                if (target != null && target != widget)
                {
                    widget.Follow(target, follow.Kind);
                }
            }
        }

        // Comes after the children and controllers because Button.Title writes into the "title"
        // child and Button.Selected shows its state through the "button" controller; set earlier,
        // neither would reach them.
        ApplyComponentValues(panel, description.Json);
        return panel;
    }

    /// <summary>
    /// Returns null only when a nested component can't be made; Build then leaves that child out
    /// and carries on.
    /// </summary>
    private Widget? BuildElement(ElementDescription description)
    {
        var json = description.Json;
        Widget? widget = description.Kind switch
        {
            ElementKind.Graph => BuildGraph(json),
            ElementKind.Image => BuildImage(json),
            ElementKind.Loader => BuildLoader(json),
            ElementKind.Text => BuildText(new TextField(), json),
            ElementKind.RichText => BuildText(new RichTextField(), json),
            ElementKind.List => BuildList(json),
            _ => BuildNested(json["component"].AsString),
        };
        if (widget == null)
        {
            return null;
        }

        widget.Name = description.Name;
        // Keeps a package the maker has already set, as BuildLoader does, and fills in this one
        // otherwise.
        widget.Package ??= package;
        widget.SetPosition(description.X, description.Y);
        // Each side falls back separately to the size the maker left, so an image given only a
        // width keeps the height from SizeToPicture.
        widget.SetSize(description.Width ?? widget.Width, description.Height ?? widget.Height);
        ApplyCommon(widget, json);
        // The nested component is already built here, so a title or value on the placing element
        // replaces the one it came with.
        if (widget is Panel nested)
        {
            ApplyComponentValues(nested, json);
        }

        return widget;
    }

    private static void ApplyCommon(Widget widget, JNode json)
    {
        IfGiven(json, "visible", v => widget.Visible = v.AsBool);
        IfGiven(json, "alpha", v => widget.Alpha = v.AsFloat);
        IfGiven(json, "touchable", v => widget.Touchable = v.AsBool);
        // Unlike the fields above, this is written even when the description has no such key.
        widget.SortingOrder = json["sortingOrder"].AsInt;
        if (json["scale"].IsArray)
        {
            widget.SetScale(json["scale"][0].AsFloat, json["scale"][1].AsFloat);
        }

        if (json["pivot"].IsArray)
        {
            widget.SetPivot(json["pivot"][0].AsFloat, json["pivot"][1].AsFloat, json["pivotAsAnchor"].AsBool);
        }
    }

    /// <summary>Values that a button or bar takes from its own description or from the element that places it.</summary>
    private static void ApplyComponentValues(Panel panel, JNode json)
    {
        // Other kinds of panel take nothing from these keys.
        switch (panel)
        {
            case Button button:
                IfGiven(json, "title", v => button.Title = v.AsString);
                IfGiven(json, "selected", v => button.Selected = v.AsBool);
                break;
            case ProgressBar bar:
                IfGiven(json, "min", v => bar.Min = v.AsFloat);
                IfGiven(json, "max", v => bar.Max = v.AsFloat);
                IfGiven(json, "value", v => bar.Value = v.AsFloat);
                break;
        }
    }

    /// <summary>Applies a field only when the description gives it, so absent fields keep the widget's defaults.</summary>
    private static void IfGiven(JNode json, string key, Action<JNode> apply)
    {
        // Tests for presence, not for a value: an "alpha" of 0 is applied, while a missing "alpha"
        // leaves the widget as it was.
        if (json[key].Exists)
        {
            apply(json[key]);
        }
    }

    private static Graph BuildGraph(JNode json) => new()
    {
        FillColor = ColorOf(json["fill"], Color.White),
        OutlineWidth = json["outline"].AsFloat,
        OutlineColor = ColorOf(json["outlineColor"], Color.Black),
    };

    private Image BuildImage(JNode json)
    {
        var image = new Image { Texture = package.GetImage(json["image"].AsString), Tint = ColorOf(json["color"], Color.White) };
        // Must run before BuildElement reads the widget's size as its fallback.
        image.SizeToPicture();
        return image;
    }

    private Loader BuildLoader(JNode json)
    {
        // The fit name is matched without regard to case; one that is missing or doesn't parse
        // gives Stretch.
        var loader = new Loader
        {
            Package = package,
            Fill = Enum.TryParse<LoaderFill>(json["fit"].AsString, true, out var fit) ? fit : LoaderFill.Stretch,
            Tint = ColorOf(json["color"], Color.White),
        };
        if (json["source"].AsString is { Length: > 0 } source)
        {
            loader.Source = source;
        }

        return loader;
    }

    /// <summary>
    /// Fills the field it is handed and returns it, so plain and rich text share one path. Font
    /// size and markup keep the field's own defaults when absent; the other settings are
    /// overwritten each time.
    /// </summary>
    private static TextField BuildText(TextField field, JNode json)
    {
        field.Text = json["text"].AsString;
        field.Font = json["font"].AsString;
        IfGiven(json, "fontSize", v => field.FontSize = v.AsFloat);

        field.Color = ColorOf(json["color"], Color.Black);
        field.Align = Enum.TryParse<TextAlign>(json["align"].AsString, true, out var align) ? align : TextAlign.Left;
        field.VerticalAlign = Enum.TryParse<TextVerticalAlign>(json["valign"].AsString, true, out var valign) ? valign : TextVerticalAlign.Top;
        field.WordWrap = json["wrap"].AsBool;
        IfGiven(json, "markup", v => field.Markup = v.AsBool);

        return field;
    }

    /// <summary>
    /// Builds no items itself: the factory makes one at each call, with an empty panel in place of
    /// a component whose package isn't found.
    /// </summary>
    private ItemList BuildList(JNode json)
    {
        var item = json["item"].AsString;
        return new ItemList
        {
            LineGap = json["lineGap"].AsFloat,
            TouchScroll = json["touchScroll"].AsBool,
            ItemFactory = () => BuildNested(item) ?? new Panel(),
        };
    }

    /// <summary>
    /// A reference without a package name, or with this package's own, resolves here; others go
    /// through UIPackages.
    /// </summary>
    private Panel? BuildNested(string reference)
    {
        var (packageName, component) = PackageDescription.SplitReference(reference);
        if (packageName.Length == 0 || packageName == package.Name)
        {
            return package.CreateComponent(component);
        }

        // Looked up at each call, so a list item can come from a package added after the list was
        // built.
        var other = UIPackages.Find(packageName);
        if (other == null)
        {
            EngineLog.Error($"UI package '{package.Name}' uses '{reference}', but package '{packageName}' is not added");
            return null;
        }

        return other.CreateComponent(component);
    }

    /// <summary>
    /// A missing colour and one that doesn't parse as hex both give the fallback, without a log
    /// entry.
    /// </summary>
    private static Color ColorOf(JNode value, Color fallback) =>
        value.Exists && Color.TryParseHex(value.AsString, out var color) ? color : fallback;
}
