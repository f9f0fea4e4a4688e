/*
 * Stores floats by case-sensitive name, which HeadlessBackend reads through Floats and lays over
 * the material's values when it records a draw.
 */
namespace Tidewell.Engine;

/// <summary>Per-renderer float overrides of its material's properties.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public bool isEmpty => floats.Count == 0;

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        floats[name] = value;
    }

    /// <summary>The stored value, or 0 when the block has none.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out float v) ? v : 0f;

    public bool HasFloat(string name) => floats.ContainsKey(name);

    public void Clear() => floats.Clear();

    internal bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);

    internal IEnumerable<KeyValuePair<string, float>> Floats => floats;

    internal void CopyTo(MaterialPropertyBlock target)
    {
        // Copying a block onto itself would otherwise clear the values before they could be read.
        if (ReferenceEquals(target, this)) return;
        // Names that only the target held must go, so that it ends up equal to this block.
        target.floats.Clear();
        foreach (var (k, v) in floats) target.floats[k] = v;
    }
}
