/*
 * Maps an asset path to a file under the project data folder, deserialises it and validates the
 * result. ResolveFile produces the path, Read loads it and passes the data to Check, which walks
 * images and components and hands each child to CheckChild. Checking also converts: CheckChild
 * fills each child's parsedLooks, which ObjectBuilder later binds to the objects it makes. A bad
 * path throws ArgumentException, bad content UiPackageException.
 */
using System.Text.Json;
using Tidewell.Engine;

namespace Tidewell.Ui;

/// <summary>Finds a package file from its asset path and reads and checks it, so a bad file fails at load, not later.</summary>
internal static class PackageReader
{
    public const string FileSuffix = ".ui.json";

    /// <summary>
    /// An unknown property name makes deserialising fail, so a typo is reported instead of leaving
    /// a default value in place.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// "Assets/Tidewell/bundle/ui/Lib" → "&lt;project data&gt;/Tidewell/bundle/ui/Lib.ui.json". The path comes from
    /// hot-fix code, so it must stay inside the project data folder.
    /// </summary>
    public static string ResolveFile(string assetPath)
    {
        if (string.IsNullOrWhiteSpace(assetPath)) throw new ArgumentException("A package asset path is needed.", nameof(assetPath));
        // Done first so that the segment test below also splits paths written with backslashes.
        string relative = assetPath.Replace('\\', '/');
        if (relative.StartsWith("Assets/", StringComparison.Ordinal)) relative = relative["Assets/".Length..];
        // Tested after the prefix is cut, because "Assets//x" leaves the rooted "/x", and
        // Path.Combine drops the root when its second part is rooted.
        if (Path.IsPathRooted(relative) || relative.Split('/').Any(s => s is ".." or "."))
            throw new ArgumentException($"Package asset path \"{assetPath}\" must be a plain path inside the project's Assets folder.", nameof(assetPath));
        string root = DataFolders.ProjectData;
        string full = Path.GetFullPath(Path.Combine(root, relative + FileSuffix)).Replace('\\', '/');
        // The closing slash keeps a sibling folder from matching: with root "/p/Data",
        // "/p/Data2/x" fails. The comparison needs ProjectData to be a full path with forward
        // slashes.
        if (!full.StartsWith(root.TrimEnd('/') + "/", StringComparison.Ordinal))
            throw new ArgumentException($"Package asset path \"{assetPath}\" leaves the project's Assets folder.", nameof(assetPath));
        return full;
    }

    /// <summary>
    /// Expects the file from ResolveFile; assetPath only serves the messages.
    /// </summary>
    public static PackageData Read(string file, string assetPath)
    {
        if (!File.Exists(file)) throw new UiPackageException($"UI package \"{assetPath}\" not found (looked for {file}).");
        PackageData? data;
        try { data = JsonSerializer.Deserialize<PackageData>(File.ReadAllText(file), Options); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new UiPackageException($"UI package \"{assetPath}\" cannot be read: {e.Message}", e);
        }
        // Reached when the file holds the JSON literal null; a file with no content throws
        // JsonException above.
        if (data is null) throw new UiPackageException($"UI package \"{assetPath}\" is empty.");
        Check(data, assetPath);
        return data;
    }

    private static void Check(PackageData p, string where)
    {
        if (string.IsNullOrEmpty(p.name) || p.name.Contains('/')) throw new UiPackageException($"{where}: the package needs a name without '/'.");
        // Images and components share this set, because a URL does not say which kind it names.
        // Case counts: "Card" and "card" are two items.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (ImageData i in p.images)
        {
            Unique(names, i.name, where);
            if (i.width is <= 0 or > 1024 || i.height is <= 0 or > 1024) throw new UiPackageException($"{where}: image \"{i.name}\" needs a size of 1 to 1024.");
            PicturePainter.Check(i.picture, $"{where}: image \"{i.name}\"");
        }
        foreach (ComponentData c in p.components)
        {
            Unique(names, c.name, where);
            string at = $"{where}: component \"{c.name}\"";
            if (c.kind is not ("component" or "button")) throw new UiPackageException($"{at}: kind \"{c.kind}\" is not component or button.");
            // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
            // comparison covers both ends. With 2 pages only 0 and 1 pass.
            foreach (ControllerData k in c.controllers)
                if (string.IsNullOrEmpty(k.name) || k.pages.Count == 0 || (uint)k.selected >= (uint)k.pages.Count)
                    throw new UiPackageException($"{at}: controller \"{k.name}\" needs a name, pages and a selected page among them.");
            foreach (ChildData child in c.children) CheckChild(child, c, $"{at}, child \"{child.name}\"");
            foreach (TransitionData t in c.transitions)
                foreach (TransitionItemData item in t.items)
                {
                    if (!Enum.TryParse<UiTransitionProperty>(item.property, true, out _)) throw new UiPackageException($"{at}: transition \"{t.name}\" moves unknown property \"{item.property}\".");
                    if (!Enum.TryParse<UiEase>(item.ease, true, out _)) throw new UiPackageException($"{at}: transition \"{t.name}\" has unknown ease \"{item.ease}\".");
                }
        }
    }

    /// <summary>
    /// Appends to parsedLooks, so it must run once per child; a second run would double the looks.
    /// </summary>
    private static void CheckChild(ChildData child, ComponentData owner, string at)
    {
        switch (child.type)
        {
            case "graph":
                if (child.shape is not (null or "rect" or "ellipse")) throw new UiPackageException($"{at}: shape \"{child.shape}\" is not rect or ellipse.");
                // Parsed only for its exception; ObjectBuilder parses the text again when it needs
                // the colour.
                if (child.lineColor is not null) ColorText.Parse(child.lineColor, at);
                break;
            case "text":
                if (child.align is not (null or "left" or "center" or "right")) throw new UiPackageException($"{at}: align \"{child.align}\" is not left, center or right.");
                break;
            case "image" or "component":
                // Only the form is checked. Whether the item exists is left to ObjectBuilder, so a
                // package can refer to one loaded after it.
                if (!UiUrl.TryParse(child.src, out _, out _)) throw new UiPackageException($"{at}: src \"{child.src}\" is not a ui:// item URL.");
                break;
            // The url is not checked here; UiLoader warns and shows nothing if it names no image.
            case "loader":
                break;
            case "list":
                if (child.layout is not (null or "column" or "row" or "flow")) throw new UiPackageException($"{at}: layout \"{child.layout}\" is not column, row or flow.");
                break;
            default:
                throw new UiPackageException($"{at}: type \"{child.type}\" is not graph, text, image, loader, list or component.");
        }
        if (child.color is not null) ColorText.Parse(child.color, at);
        foreach (LookData g in child.looks)
        {
            // A look binds to a controller of the child's parent, which is the component being
            // checked.
            if (!owner.controllers.Any(k => k.name == g.controller)) throw new UiPackageException($"{at}: look names no controller \"{g.controller}\" of the component.");
            if (!Enum.TryParse(g.property, true, out UiLookProperty property)) throw new UiPackageException($"{at}: look property \"{g.property}\" is unknown.");
            // The look made here is shared by all objects built from this definition. An
            // ArgumentException is rethrown with the child's place added.
            try { child.parsedLooks.Add(new UiPageLook(g.controller, property, g.values.Select(v => LookValue(property, v, at)))); }
            catch (ArgumentException e) { throw new UiPackageException($"{at}: {e.Message}", e); }
        }
    }

    /// <summary>
    /// The JSON kind must fit the property: Visible takes true but not "true", and X takes 12 but
    /// not "12". A colour that is not a string goes on as its JSON text, so 5 is refused by
    /// ColorText as "5".
    /// </summary>
    private static object LookValue(UiLookProperty property, JsonElement v, string at) => property switch
    {
        UiLookProperty.Color => ColorText.Parse(v.ValueKind == JsonValueKind.String ? v.GetString() : v.ToString(), at),
        UiLookProperty.Visible when v.ValueKind is JsonValueKind.True or JsonValueKind.False => v.GetBoolean(),
        UiLookProperty.Text or UiLookProperty.Icon when v.ValueKind == JsonValueKind.String => v.GetString()!,
        UiLookProperty.X or UiLookProperty.Y or UiLookProperty.Alpha when v.ValueKind == JsonValueKind.Number => v.GetSingle(),
        _ => throw new UiPackageException($"{at}: {v} is not a {property} value."),
    };

    /// <summary>
    /// Records the name as it tests it, so a second call with the same name throws.
    /// </summary>
    private static void Unique(HashSet<string> names, string name, string where)
    {
        if (string.IsNullOrEmpty(name)) throw new UiPackageException($"{where}: an item has no name.");
        if (!names.Add(name)) throw new UiPackageException($"{where}: item \"{name}\" is defined twice.");
    }
}
