namespace Tidewell.Ui;

/// <summary>Called once when a transition has played to its end.</summary>
public delegate void UiPlayCompleteCallback();

/// <summary>An event listener that needs nothing about the event.</summary>
public delegate void UiEventCallback();

/// <summary>An event listener that reads the event: who sent it, its type and data.</summary>
public delegate void UiEventContextCallback(EventContext context);

/// <summary>Fills list item <paramref name="index"/> when the list's item count is set.</summary>
public delegate void UiListItemRenderer(int index, UiObject item);

/// <summary>Called when a transition reaches the item carrying the hook's label.</summary>
public delegate void UiTransitionHook();

/// <summary>A tweener notification that needs nothing about the tweener.</summary>
public delegate void UiTweenCallback();

/// <summary>A tweener notification that reads the tweener (its value, progress, target).</summary>
public delegate void UiTweenerCallback(UiTweener tweener);
