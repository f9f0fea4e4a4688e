using Tidewell.Engine;

namespace Tidewell.Ui;

/// <summary>
/// A loaded UI package: named pictures and component definitions read from one package file. Packages are added
/// by asset path and then found by name; objects are made from them by (package, component) or by item URL.
/// </summary>
/// <remarks>
/// Errors: adding a missing or malformed package throws <see cref="UiPackageException"/>; looking up an unknown
/// package, component or item gives null.
/// </remarks>
public sealed class UiPackage
{
    private static readonly List<UiPackage> loaded = new();
    private readonly Dictionary<string, UiPackageItem> items = new(StringComparer.Ordinal);

    private UiPackage(string name, string assetPath, PackageData data)
    {
        this.name = name;
        this.assetPath = assetPath;
        foreach (ImageData i in data.images) items[i.name] = new UiPackageItem(this, i.name, UiPackageItemType.Image, i, null);
        foreach (ComponentData c in data.components) items[c.name] = new UiPackageItem(this, c.name, UiPackageItemType.Component, null, c);
    }

    public string name { get; }

    /// <summary>The asset path it was added by, e.g. "Assets/Tidewell/bundle/ui/Lib".</summary>
    public string assetPath { get; }

    public IReadOnlyCollection<UiPackageItem> itemList => items.Values;

    /// <summary>
    /// Loads the package file at an asset path ("Assets/..." under the project data folder, file name + ".ui.json").
    /// Adding the same path again gives the package already loaded.
    /// </summary>
    /// <exception cref="ArgumentException">The path is empty or leaves the project's Assets folder.</exception>
    /// <exception cref="UiPackageException">The file is missing or malformed, or another path already loaded a package of its name.</exception>
    public static UiPackage AddPackage(string assetPath)
    {
        string file = PackageReader.ResolveFile(assetPath);
        UiPackage? same = loaded.Find(p => p.assetPath == assetPath);
        if (same is not null) return same;
        PackageData data = PackageReader.Read(file, assetPath);
        if (GetByName(data.name) is UiPackage other)
            throw new UiPackageException($"UI package \"{assetPath}\" is named \"{data.name}\", as \"{other.assetPath}\" already loaded is.");
        var package = new UiPackage(data.name, assetPath, data);
        loaded.Add(package);
        EngineLog.Info($"UI package \"{data.name}\" added from {assetPath}");
        return package;
    }

    public static UiPackage? GetByName(string name) => loaded.Find(p => p.name == name);

    public static List<UiPackage> GetPackages() => new(loaded);

    public static void RemovePackage(string name) => loaded.RemoveAll(p => p.name == name);

    public static void RemoveAllPackages() => loaded.Clear();

    /// <summary>A new object of a component; null when the package is not loaded or has no such component.</summary>
    /// <exception cref="UiPackageException">The component refers to an item of a package that is not loaded.</exception>
    public static UiObject? CreateObject(string packageName, string componentName) =>
        GetByName(packageName)?.CreateObject(componentName);

    /// <summary>A new object from a URL like "ui://test/Card"; null when it names no component.</summary>
    public static UiObject? CreateObjectFromURL(string url) =>
        UiUrl.TryParse(url, out string package, out string item) ? CreateObject(package, item) : null;

    /// <summary>"ui://package/item" for an item that exists; null otherwise.</summary>
    public static string? GetItemURL(string packageName, string itemName) =>
        GetByName(packageName)?.GetItem(itemName)?.url;

    public static UiPackageItem? GetItemByURL(string? url) =>
        UiUrl.TryParse(url, out string package, out string item) ? GetByName(package)?.GetItem(item) : null;

    public UiPackageItem? GetItem(string itemName) => itemName is not null && items.TryGetValue(itemName, out UiPackageItem? i) ? i : null;

    public UiObject? CreateObject(string componentName)
    {
        UiPackageItem? item = GetItem(componentName);
        return item is { type: UiPackageItemType.Component } ? ObjectBuilder.Build(item) : null;
    }

    public override string ToString() => $"UiPackage \"{name}\"";
}
