namespace Tidewell.Ui;

/// <summary>
/// A component whose children are items laid out in rows or columns. Items come from a pool keyed by URL, by
/// default the list's <see cref="defaultItem"/>; removing items to the pool keeps them for the next add.
/// </summary>
public sealed class UiList : UiComponent
{
    private UiListLayout layoutMode = UiListLayout.SingleColumn;
    private int columns;
    private float colGap, rowGap;

    public UiObjectPool itemPool { get; } = new();

    /// <summary>The URL of the component items are made of, e.g. "ui://test/Card".</summary>
    public string? defaultItem { get; set; }

    public UiListLayout layout { get => layoutMode; set { layoutMode = value; Arrange(); } }

    /// <summary>Items per row in the flow layout; 0 wraps at the list's width.</summary>
    public int columnCount { get => columns; set { columns = Math.Max(0, value); Arrange(); } }
    public float columnGap { get => colGap; set { colGap = value; Arrange(); } }
    public float lineGap { get => rowGap; set { rowGap = value; Arrange(); } }

    /// <summary>Fills each item when <see cref="numItems"/> is set.</summary>
    public UiListItemRenderer? itemRenderer { get; set; }

    /// <summary>
    /// The number of items. Setting it adds items from the pool or returns surplus ones to it, then calls
    /// <see cref="itemRenderer"/> for every item in order.
    /// </summary>
    public int numItems
    {
        get => numChildren;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (numChildren > value) RemoveChildToPoolAt(numChildren - 1);
            while (numChildren < value) AddItemFromPool();
            UiListItemRenderer? render = itemRenderer;
            if (render is null) return;
            for (int i = 0; i < numChildren; i++) render(i, GetChildAt(i));
        }
    }

    /// <exception cref="InvalidOperationException">The list has no default item.</exception>
    /// <exception cref="UiPackageException">The default item names no component of a loaded package.</exception>
    public UiObject AddItemFromPool() =>
        AddItemFromPool(defaultItem ?? throw new InvalidOperationException($"List \"{name}\" has no default item to add."));

    public UiObject AddItemFromPool(string url) => AddChild(itemPool.GetObject(url));

    public void RemoveChildToPoolAt(int index) => itemPool.ReturnObject(RemoveChildAt(index));

    public void RemoveChildToPool(UiObject child)
    {
        if (RemoveChild(child) is UiObject removed) itemPool.ReturnObject(removed);
    }

    public void RemoveChildrenToPool()
    {
        for (int i = numChildren - 1; i >= 0; i--) RemoveChildToPoolAt(i);
    }

    protected override void OnChildrenChanged() => Arrange();

    // Cheap enough to run on every change for the lists a screen holds; positions are right the moment an item is added.
    private void Arrange()
    {
        float cx = 0f, cy = 0f, rowHeight = 0f;
        int inRow = 0;
        foreach (UiObject item in children)
        {
            switch (layoutMode)
            {
                case UiListLayout.SingleColumn:
                    item.SetXY(0f, cy);
                    cy += item.height + rowGap;
                    break;
                case UiListLayout.SingleRow:
                    item.SetXY(cx, 0f);
                    cx += item.width + colGap;
                    break;
                default:
                    bool full = columns > 0 ? inRow == columns : inRow > 0 && cx + item.width > width;
                    if (full)
                    {
                        cx = 0f;
                        cy += rowHeight + rowGap;
                        rowHeight = 0f;
                        inRow = 0;
                    }
                    item.SetXY(cx, cy);
                    cx += item.width + colGap;
                    rowHeight = MathF.Max(rowHeight, item.height);
                    inRow++;
                    break;
            }
        }
    }
}
