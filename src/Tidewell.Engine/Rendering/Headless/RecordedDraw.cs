namespace Tidewell.Engine;

public enum DrawKind
{
    Sprite,
    Mesh,
    Rectangle,
    Circle,
    Line,
    Text,
}

/// <summary>One draw call as the headless backend received it; shader floats are copied at the call.</summary>
public sealed class RecordedDraw
{
    public DrawKind Kind { get; init; }
    public Color Color { get; init; }

    /// <summary>Sprite destination, rectangle, or the text's box.</summary>
    public ScreenRect Rect { get; init; }

    /// <summary>Circle centre or line start.</summary>
    public Vector2 Point { get; init; }

    /// <summary>Line end.</summary>
    public Vector2 EndPoint { get; init; }

    /// <summary>Circle radius, line thickness or text pixel size.</summary>
    public float Size { get; init; }

    /// <summary>Outline thickness of a rectangle or circle; 0 when filled.</summary>
    public float Outline { get; init; }

    /// <summary>Sprite mirrored left-right or top-bottom.</summary>
    public bool FlipX { get; init; }
    public bool FlipY { get; init; }

    public string? Text { get; init; }
    public Texture? Texture { get; init; }
    public Vector2[] Vertices { get; init; } = [];
    public Vector2[] Uvs { get; init; } = [];
    public int[] Triangles { get; init; } = [];

    public string ShaderKind { get; init; } = ShaderKinds.Unlit;

    /// <summary>The shader floats in effect for this call (material values overridden by the property block).</summary>
    public IReadOnlyDictionary<string, float> Floats { get; init; } = new Dictionary<string, float>();

    public float GetFloat(string name) => Floats.TryGetValue(name, out float v) ? v : 0f;

    public override string ToString() => Kind switch
    {
        DrawKind.Text => $"Text \"{Text}\" at {Rect}",
        DrawKind.Circle => $"Circle r={Size} at {Point} {Color}",
        DrawKind.Line => $"Line {Point}-{EndPoint} {Color}",
        _ => $"{Kind} {Rect} {Color}",
    };
}
