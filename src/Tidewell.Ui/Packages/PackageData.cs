using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tidewell.Ui;

// The package file as written on disk (see README.md); property names are camelCase in the file.

internal sealed class PackageData
{
    public string name { get; init; } = "";
    public List<ImageData> images { get; init; } = new();
    public List<ComponentData> components { get; init; } = new();
}

internal sealed class ImageData
{
    public string name { get; init; } = "";
    public int width { get; init; } = 96;
    public int height { get; init; } = 96;
    public PictureData picture { get; init; } = new();
}

/// <summary>A picture described by a handful of words and colours; see PicturePainter.</summary>
internal sealed class PictureData
{
    public string background { get; init; } = "#3a5a8c";
    public string pattern { get; init; } = "plain";
    public string skin { get; init; } = "#f0c8a0";
    public string hair { get; init; } = "#3a2a1a";
    public string hairStyle { get; init; } = "short";
    public string eyes { get; init; } = "round";
    public string mouth { get; init; } = "smile";
    public string headwear { get; init; } = "none";
    public string headwearColor { get; init; } = "#e0b030";
}

internal sealed class ComponentData
{
    public string name { get; init; } = "";
    /// <summary>"component" or "button".</summary>
    public string kind { get; init; } = "component";
    public float width { get; init; }
    public float height { get; init; }
    public bool opaque { get; init; }
    public List<ControllerData> controllers { get; init; } = new();
    public List<ChildData> children { get; init; } = new();
    public List<TransitionData> transitions { get; init; } = new();
}

internal sealed class ControllerData
{
    public string name { get; init; } = "";
    public List<string> pages { get; init; } = new();
    public int selected { get; init; }
}

internal sealed class ChildData
{
    /// <summary>"graph", "text", "image", "loader", "list" or "component".</summary>
    public string type { get; init; } = "";
    public string name { get; init; } = "";
    public float x { get; init; }
    public float y { get; init; }
    public float width { get; init; }
    public float height { get; init; }
    public bool visible { get; init; } = true;
    public bool touchable { get; init; } = true;
    public float alpha { get; init; } = 1f;
    public string? color { get; init; }

    public string? shape { get; init; }
    public float lineSize { get; init; }
    public string? lineColor { get; init; }

    public string? text { get; init; }
    public float fontSize { get; init; } = 24f;
    public string? font { get; init; }
    public string? align { get; init; }

    /// <summary>The item an image or component child is made of ("ui://package/item").</summary>
    public string? src { get; init; }
    /// <summary>The picture a loader shows.</summary>
    public string? url { get; init; }
    /// <summary>Set on a component child after it is built: its title and icon.</summary>
    public string? title { get; init; }
    public string? icon { get; init; }

    public string? defaultItem { get; init; }
    public string? layout { get; init; }
    public int columns { get; init; }
    public float columnGap { get; init; }
    public float lineGap { get; init; }

    public List<LookData> looks { get; init; } = new();

    [JsonIgnore] internal List<UiPageLook> parsedLooks { get; } = new();
}

internal sealed class LookData
{
    public string controller { get; init; } = "";
    /// <summary>"color", "visible", "text", "icon", "x", "y" or "alpha".</summary>
    public string property { get; init; } = "";
    public List<JsonElement> values { get; init; } = new();
}

internal sealed class TransitionData
{
    public string name { get; init; } = "";
    public List<TransitionItemData> items { get; init; } = new();
}

internal sealed class TransitionItemData
{
    public string target { get; init; } = "";
    /// <summary>"x", "y" or "alpha".</summary>
    public string property { get; init; } = "";
    public float time { get; init; }
    public float duration { get; init; }
    public float from { get; init; }
    public float to { get; init; }
    public string ease { get; init; } = "quadOut";
    public string? label { get; init; }
}
