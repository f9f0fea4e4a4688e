/*
 * Turns a component definition already checked by PackageReader into a tree of display objects.
 * Build makes the component with its controllers, children and transitions; BuildChild makes one
 * child and calls Build again for a nested component. References to other items are resolved here,
 * at build time, so the packages they name must be loaded by then. An unresolved src, or one of
 * the wrong item type, throws UiPackageException with the child's place.
 */
namespace Tidewell.Ui;

/// <summary>Makes display objects from a component definition of a package.</summary>
internal static class ObjectBuilder
{
    // A component that contains itself through src would recurse forever.
    private const int MaxDepth = 32;

    public static UiComponent Build(UiPackageItem item, int depth = 0)
    {
        // The outermost component has depth 0, so depth 32 still builds and 33 throws.
        if (depth > MaxDepth) throw new UiPackageException($"Component \"{item.url}\" nests more than {MaxDepth} levels (does it contain itself?).");
        // Callers must pass a component item; BuildChild tests the type before it recurses.
        ComponentData data = item.component!;
        UiComponent com = data.kind == "button" ? new UiButton() : new UiComponent();
        com.name = data.name;
        com.resourceURL = item.url;
        com.SetSize(data.width, data.height);
        if (data.kind != "button") com.opaque = data.opaque;
        foreach (ControllerData k in data.controllers) com.AddController(new UiController(k.name, k.pages));
        foreach (ChildData c in data.children) com.AddChild(BuildChild(c, item, depth));
        // Runs once the children are added, so the objects carrying looks exist when the starting
        // page is chosen. Index i pairs the two lists, which needs them in the same order.
        for (int i = 0; i < data.controllers.Count; i++) com.controllers[i].Select(data.controllers[i].selected);
        // PackageReader.Check has tried the same case-insensitive parses, so a misspelt property
        // or ease has been reported at load.
        foreach (TransitionData t in data.transitions)
            com.AddTransition(new UiTransition(com, t.name, t.items.Select(i => new UiTransitionItem(
                i.target, Enum.Parse<UiTransitionProperty>(i.property, true), i.time, i.duration, i.from, i.to,
                Enum.Parse<UiEase>(i.ease, true), i.label))));
        return com;
    }

    private static UiObject BuildChild(ChildData c, UiPackageItem owner, int depth)
    {
        string at = $"{owner.url}, child \"{c.name}\"";
        UiObject o;
        switch (c.type)
        {
            case "graph":
                o = new UiGraph
                {
                    shape = c.shape == "ellipse" ? UiShape.Ellipse : UiShape.Rect,
                    lineSize = c.lineSize,
                    lineColor = c.lineColor is null ? Tidewell.Engine.Color.black : ColorText.Parse(c.lineColor, at),
                };
                break;
            case "text":
                o = new UiText
                {
                    text = c.text ?? "", fontSize = c.fontSize, font = c.font,
                    align = c.align switch { "center" => UiTextAlign.Center, "right" => UiTextAlign.Right, _ => UiTextAlign.Left },
                };
                break;
            case "image":
                UiPackageItem picture = Resolve(c.src!, at);
                if (picture.type != UiPackageItemType.Image) throw new UiPackageException($"{at}: \"{c.src}\" is not an image.");
                o = new UiImage { texture = picture.texture };
                break;
            case "loader":
                o = new UiLoader();
                break;
            case "list":
                o = new UiList
                {
                    defaultItem = c.defaultItem,
                    layout = c.layout switch { "row" => UiListLayout.SingleRow, "flow" => UiListLayout.FlowHorizontal, _ => UiListLayout.SingleColumn },
                    columnCount = c.columns, columnGap = c.columnGap, lineGap = c.lineGap,
                };
                break;
            // Only "component" gets here, since CheckChild rejects unknown types at load.
            default:
                UiPackageItem nested = Resolve(c.src!, at);
                if (nested.type != UiPackageItemType.Component) throw new UiPackageException($"{at}: \"{c.src}\" is not a component.");
                o = Build(nested, depth + 1);
                break;
        }
        // Replaces the definition's name that Build gave a nested component with the child's own.
        o.name = c.name;
        o.SetXY(c.x, c.y);
        // Nested components keep their own size unless the child gives one.
        if (c.type != "component" || c.width > 0f) o.SetSize(c.width, c.height);
        o.visible = c.visible;
        o.touchable = c.touchable;
        o.alpha = c.alpha;
        if (c.color is not null) o.color = ColorText.Parse(c.color, at);
        // A loader looks its picture up inside this setter, and only logs a warning if the URL
        // names no image.
        if (c.url is not null) o.icon = c.url;
        if (o is UiButton button && c.title is not null) button.title = c.title;
        // Set after url, so icon wins when a child gives both.
        if (c.icon is not null) o.icon = c.icon;
        // The child has no parent yet, so AddLook only stores the look and applies nothing.
        foreach (UiPageLook g in c.parsedLooks) o.AddLook(g);
        return o;
    }

    private static UiPackageItem Resolve(string url, string at) =>
        UiPackage.GetItemByURL(url) ?? throw new UiPackageException($"{at}: \"{url}\" names no item of a loaded package.");
}
