using Tidewell.Engine;

namespace Tidewell.Ui;

/// <summary>Which look of an object a gear sets page by page.</summary>
public enum UiGearProperty
{
    Color,
    Visible,
    Text,
    Icon,
    X,
    Y,
    Alpha,
}

/// <summary>
/// One look of an object bound to a controller: the value it takes on each page. A page beyond the values keeps
/// the last value, so a short list means "the rest look like the last one".
/// </summary>
public sealed class UiGear
{
    private readonly object[] values;

    /// <exception cref="ArgumentException">No values, or a value of the wrong type for the property.</exception>
    public UiGear(string controller, UiGearProperty property, IEnumerable<object> values)
    {
        ArgumentNullException.ThrowIfNull(controller);
        this.controller = controller;
        this.property = property;
        this.values = [.. values];
        if (this.values.Length == 0) throw new ArgumentException($"A {property} gear on \"{controller}\" needs at least one value.", nameof(values));
        foreach (object v in this.values)
            if (!Fits(property, v)) throw new ArgumentException($"A {property} gear cannot take the value {v}.", nameof(values));
    }

    public string controller { get; }
    public UiGearProperty property { get; }

    public object ValueAt(int page) => values[Math.Clamp(page, 0, values.Length - 1)];

    internal void Apply(UiObject target, int page)
    {
        object v = ValueAt(page);
        switch (property)
        {
            case UiGearProperty.Color: target.color = (Color)v; break;
            case UiGearProperty.Visible: target.visible = (bool)v; break;
            case UiGearProperty.Text: if (target is UiText t) t.text = (string)v; else if (target is UiButton b) b.title = (string)v; break;
            case UiGearProperty.Icon: target.icon = (string)v; break;
            case UiGearProperty.X: target.x = (float)v; break;
            case UiGearProperty.Y: target.y = (float)v; break;
            case UiGearProperty.Alpha: target.alpha = (float)v; break;
        }
    }

    private static bool Fits(UiGearProperty p, object v) => p switch
    {
        UiGearProperty.Color => v is Color,
        UiGearProperty.Visible => v is bool,
        UiGearProperty.Text or UiGearProperty.Icon => v is string,
        _ => v is float,
    };
}
