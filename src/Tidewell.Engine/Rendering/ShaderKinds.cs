namespace Tidewell.Engine;

/// <summary>The shader kinds the backends draw, and the float properties they read.</summary>
public static class ShaderKinds
{
    /// <summary>Texture times tint; reads <see cref="FillPhase"/>.</summary>
    public const string Unlit = "Tidewell/Unlit";

    /// <summary>0 draws the normal look, 1 paints every covered pixel in the fill colour (white); alpha is kept.</summary>
    public const string FillPhase = "_FillPhase";
}
