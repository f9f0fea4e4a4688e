namespace Tidewell.Engine;

/// <summary>
/// A shader kind plus its float properties. Renderers share materials; per-renderer overrides go in a
/// <see cref="MaterialPropertyBlock"/>.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Material(string shader = ShaderKinds.Unlit)
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader;
    }

    /// <summary>The shader kind by name; see <see cref="ShaderKinds"/> for those the backends know.</summary>
    public string shader { get; set; }

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.TryGetValue(name, out float v) ? v : 0f;

    public bool HasFloat(string name) => floats.ContainsKey(name);

    internal bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);

    internal IEnumerable<KeyValuePair<string, float>> Floats => floats;
}
