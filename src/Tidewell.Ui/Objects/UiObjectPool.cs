namespace Tidewell.Ui;

/// <summary>Objects made from package URLs, kept for reuse instead of being built again.</summary>
public sealed class UiObjectPool
{
    private readonly Dictionary<string, Stack<UiObject>> free = new(StringComparer.Ordinal);

    public int count { get { int n = 0; foreach (var s in free.Values) n += s.Count; return n; } }

    /// <summary>A pooled object of this URL, or a new one.</summary>
    /// <exception cref="UiPackageException">The URL names no component of a loaded package.</exception>
    public UiObject GetObject(string url)
    {
        if (free.TryGetValue(url, out Stack<UiObject>? stack) && stack.Count > 0) return stack.Pop();
        return UiPackage.CreateObjectFromURL(url)
            ?? throw new UiPackageException($"\"{url}\" names no component of a loaded package.");
    }

    /// <summary>Keeps an object for reuse; objects made by code (no URL) are not kept.</summary>
    public void ReturnObject(UiObject obj)
    {
        if (obj.resourceURL is null) return;
        if (!free.TryGetValue(obj.resourceURL, out Stack<UiObject>? stack)) free[obj.resourceURL] = stack = new();
        stack.Push(obj);
    }

    public void Clear() => free.Clear();
}
