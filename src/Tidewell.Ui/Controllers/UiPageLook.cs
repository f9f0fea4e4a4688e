using Tidewell.Engine;

namespace Tidewell.Ui;

/// <summary>Which property of an object a page look sets.</summary>
public enum UiLookProperty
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
public sealed class UiPageLook
{
    private readonly object[] values;

    /// <exception cref="ArgumentException">No values, or a value of the wrong type for the property.</exception>
    public UiPageLook(string controller, UiLookProperty property, IEnumerable<object> values)
    {
        ArgumentNullException.ThrowIfNull(controller);
        this.controller = controller;
        this.property = property;
        this.values = [.. values];
        if (this.values.Length == 0) throw new ArgumentException($"A {property} look on \"{controller}\" needs at least one value.", nameof(values));
        foreach (object v in this.values)
            if (!Fits(property, v)) throw new ArgumentException($"A {property} look cannot take the value {v}.", nameof(values));
    }

    public string controller { get; }
    public UiLookProperty property { get; }

    public object ValueAt(int page) => values[Math.Clamp(page, 0, values.Length - 1)];

    internal void Apply(UiObject target, int page)
    {
        object v = ValueAt(page);
        switch (property)
        {
            case UiLookProperty.Color: target.color = (Color)v; break;
            case UiLookProperty.Visible: target.visible = (bool)v; break;
            case UiLookProperty.Text: if (target is UiText t) t.text = (string)v; else if (target is UiButton b) b.title = (string)v; break;
            case UiLookProperty.Icon: target.icon = (string)v; break;
            case UiLookProperty.X: target.x = (float)v; break;
            case UiLookProperty.Y: target.y = (float)v; break;
            case UiLookProperty.Alpha: target.alpha = (float)v; break;
        }
    }

    private static bool Fits(UiLookProperty p, object v) => p switch
    {
        UiLookProperty.Color => v is Color,
        UiLookProperty.Visible => v is bool,
        UiLookProperty.Text or UiLookProperty.Icon => v is string,
        _ => v is float,
    };
}
