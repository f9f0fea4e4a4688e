namespace Tidewell.Ui;

public enum UiListLayout
{
    /// <summary>One item per row, top to bottom.</summary>
    SingleColumn,
    /// <summary>One row, left to right.</summary>
    SingleRow,
    /// <summary>Rows filled left to right, a new row after <see cref="UiList.columnCount"/> items (or at the list's width when 0).</summary>
    FlowHorizontal,
}
