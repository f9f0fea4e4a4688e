using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// The name and health bar over one demo character, carried by the character's scene object. Its parts are scene
/// objects of their own that the character's driver moves along each frame (positions are world positions, so
/// children do not move with their parent).
/// </summary>
public sealed class DemoBadge : Component
{
    public const float BarWidth = 0.9f;
    public const float BarHeight = 0.09f;
    private const float NameGap = 0.24f;
    private const int SortingOrder = 40;

    private static readonly Color Full = new(0.30f, 0.85f, 0.35f);
    private static readonly Color Low = new(0.92f, 0.25f, 0.2f);

    private float height;
    private SceneObject nameObject = null!;
    private SceneObject barBack = null!;
    private SceneObject barFill = null!;
    private ShapeRenderer fill = null!;
    private float shownFraction = -1f;

    /// <summary>The name shown over the character.</summary>
    public string displayName { get; private set; } = "";

    /// <summary>Adds a badge showing <paramref name="name"/> over a character <paramref name="characterHeight"/> units tall.</summary>
    public static DemoBadge AddTo(SceneObject character, string name, float characterHeight)
    {
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(name);
        DemoBadge badge = character.AddComponent<DemoBadge>();
        badge.Build(name, characterHeight);
        return badge;
    }

    private void Build(string name, float characterHeight)
    {
        SceneObject character = sceneObject;
        displayName = name;
        height = characterHeight;
        nameObject = Part(character, "name");
        TextRenderer text = nameObject.AddComponent<TextRenderer>();
        text.text = name;
        text.fontSize = 0.3f;
        text.color = new Color(1f, 0.97f, 0.88f);
        text.sortingOrder = SortingOrder;

        barBack = Part(character, "hpBack");
        ShapeRenderer back = barBack.AddComponent<ShapeRenderer>();
        back.size = new Vector2(BarWidth + 0.06f, BarHeight + 0.06f);
        back.color = new Color(0.08f, 0.06f, 0.06f, 0.85f);
        back.sortingOrder = SortingOrder;

        barFill = Part(character, "hpFill");
        fill = barFill.AddComponent<ShapeRenderer>();
        fill.sortingOrder = SortingOrder + 1;
        Follow(1f);
    }

    /// <summary>Where the top of the badge is, in world units.</summary>
    public Vector3 top => sceneObject.position + new Vector3(0f, height + NameGap + 0.2f, 0f);

    /// <summary>The filled part of the health bar, 0 to 1.</summary>
    public float shownHealth => shownFraction;

    /// <summary>Moves the parts over the character and shows <paramref name="fraction"/> of the bar filled.</summary>
    public void Follow(float fraction)
    {
        fraction = Math.Clamp(fraction, 0f, 1f);
        Vector3 p = sceneObject.position;
        var barCentre = new Vector3(p.x, p.y + height + 0.1f, 0f);
        barBack.position = barCentre;
        nameObject.position = new Vector3(p.x, barCentre.y + NameGap, 0f);
        float filled = BarWidth * fraction;
        barFill.position = new Vector3(barCentre.x - BarWidth * 0.5f + filled * 0.5f, barCentre.y, 0f);
        if (fraction != shownFraction)
        {
            shownFraction = fraction;
            fill.size = new Vector2(filled, BarHeight);
            fill.color = Color.Lerp(Low, Full, fraction);
        }
    }

    private static SceneObject Part(SceneObject character, string part)
    {
        var o = new SceneObject(character.name + "/" + part);
        o.SetParent(character);
        return o;
    }
}
