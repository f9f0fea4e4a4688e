namespace Tidewell.Engine;

/// <summary>
/// The material and property block of one draw call. The block wins over the material, so a renderer can
/// flash without touching a shared material.
/// </summary>
public readonly struct Shading
{
    public Shading(Material? material, MaterialPropertyBlock? block)
    {
        Material = material;
        Block = block;
    }

    public Material? Material { get; }
    public MaterialPropertyBlock? Block { get; }

    public string ShaderKind => Material?.shader ?? ShaderKinds.Unlit;

    public float GetFloat(string name, float fallback = 0f)
    {
        if (Block is not null && Block.TryGetFloat(name, out float b)) return b;
        if (Material is not null && Material.TryGetFloat(name, out float m)) return m;
        return fallback;
    }

    /// <summary>The fill phase clamped to 0..1; drives the flash-to-white look.</summary>
    public float FillPhase => Math.Clamp(GetFloat(ShaderKinds.FillPhase), 0f, 1f);

    /// <summary>The colour a solid shape shows under this shading (what the sprite shader does per pixel).</summary>
    public Color Apply(Color color)
    {
        float fill = FillPhase;
        if (fill <= 0f) return color;
        return new(color.r + (1f - color.r) * fill, color.g + (1f - color.g) * fill, color.b + (1f - color.b) * fill, color.a);
    }

    public static Shading None => default;
}
