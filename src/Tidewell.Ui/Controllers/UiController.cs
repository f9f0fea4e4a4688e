namespace Tidewell.Ui;

/// <summary>
/// A named set of pages on a component; selecting a page gives every child bound to the controller the look it
/// has on that page (its looks).
/// </summary>
public sealed class UiController
{
    private readonly List<string> pageNames;
    private int selected;

    /// <exception cref="ArgumentException">No pages.</exception>
    public UiController(string name, IEnumerable<string> pages)
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
        pageNames = new List<string>(pages ?? throw new ArgumentNullException(nameof(pages)));
        if (pageNames.Count == 0) throw new ArgumentException($"Controller \"{name}\" needs at least one page.", nameof(pages));
    }

    public string name { get; }
    public UiComponent? owner { get; internal set; }
    public int pageCount => pageNames.Count;
    public IReadOnlyList<string> pages => pageNames;
    public int previousIndex { get; private set; } = -1;

    /// <summary>Fired after the selected page changed (not when the same page is selected again).</summary>
    public event Action<UiController>? onChanged;

    /// <exception cref="ArgumentOutOfRangeException">Outside 0..pageCount - 1.</exception>
    public int selectedIndex
    {
        get => selected;
        set
        {
            if ((uint)value >= (uint)pageNames.Count)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Controller \"{name}\" has pages 0 to {pageNames.Count - 1}.");
            if (value == selected) return;
            previousIndex = selected;
            selected = value;
            owner?.ApplyController(this);
            onChanged?.Invoke(this);
        }
    }

    /// <summary>The selected page's name; setting a name that is not a page throws.</summary>
    public string selectedPage
    {
        get => pageNames[selected];
        set
        {
            int i = pageNames.IndexOf(value);
            if (i < 0) throw new ArgumentException($"Controller \"{name}\" has no page \"{value}\".", nameof(value));
            selectedIndex = i;
        }
    }

    /// <summary>Selects a page without the change event (used while building).</summary>
    internal void Select(int index)
    {
        selected = Math.Clamp(index, 0, pageNames.Count - 1);
        owner?.ApplyController(this);
    }
}
