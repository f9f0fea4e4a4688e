namespace Tidewell.Ui;

/// <summary>The event type names listeners are told in <see cref="EventContext.type"/>.</summary>
public static class UiEventTypes
{
    public const string Click = "onClick";
}
