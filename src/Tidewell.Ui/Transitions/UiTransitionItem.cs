namespace Tidewell.Ui;

/// <summary>Which number of a child a transition item moves.</summary>
public enum UiTransitionProperty
{
    X,
    Y,
    Alpha,
}

/// <summary>One step of a transition: a child's number moving from one value to another, starting at a time.</summary>
public sealed record UiTransitionItem(
    string target, UiTransitionProperty property, float time, float duration, float from, float to,
    UiEase ease = UiEase.QuadOut, string? label = null);
