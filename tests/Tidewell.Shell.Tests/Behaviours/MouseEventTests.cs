/*
 * Drives a MouseEvent through simulated pointer input and checks which callback fields run and in
 * what order. Each test sets the pointer state, steps one frame so that the events are delivered,
 * then compares the shared calls list that the callbacks append to. xUnit makes a new instance for
 * each test, so the list starts empty.
 */
using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Behaviours;

public sealed class MouseEventTests : BehaviourTest
{
    private readonly List<string> calls = new();
    private readonly MouseEvent mouse;

    public MouseEventTests()
    {
        mouse = Add<MouseEvent>("button");
        // The collider is what the pointer hits: the tests rely on x = 0 lying on it and x = 5
        // lying off it.
        mouse.sceneObject.AddComponent<RectCollider2D>();
    }

    private void FillEveryField()
    {
        mouse.OnMouseEnterAct = () => calls.Add("enter");
        mouse.OnMouseExitAct = () => calls.Add("exit");
        mouse.OnMouseDownAct = () => calls.Add("down");
        mouse.OnMouseUpAct = () => calls.Add("up");
        mouse.OnMouseOverAct = () => calls.Add("over");
    }

    private void PointAt(float x, bool buttonDown)
    {
        PointerInput.SetState(new Vector2(x, 0f), buttonDown);
        Frame();
    }

    [Fact]
    public void HoveringTenFramesCallsOverTenTimes()
    {
        FillEveryField();

        for (int i = 0; i < 10; i++) PointAt(0f, false);
        PointAt(5f, false);

        Assert.Equal(["enter", .. Enumerable.Repeat("over", 10), "exit"], calls);
    }

    [Fact]
    public void PressOnTheColliderAndReleaseElsewhereCallsDownThenUp()
    {
        FillEveryField();

        // Frame one gives enter, down and over. Frame two leaves with the button held and gives
        // only exit. Frame three releases off the collider, and up still arrives because the press
        // began on it.
        PointAt(0f, true);
        PointAt(5f, true);
        PointAt(5f, false);

        Assert.Equal(["enter", "down", "over", "exit", "up"], calls);
    }

    [Fact]
    public void EmptyFieldsIgnoreEveryEvent()
    {
        PointAt(0f, false);
        PointAt(0f, true);
        PointAt(5f, false);

        // With only this field filled, the second press and release must add a single "up"; enter,
        // down and over still meet empty fields.
        mouse.OnMouseUpAct = () => calls.Add("up");
        PointAt(0f, true);
        PointAt(0f, false);

        Assert.Empty(Failures);
        Assert.Equal(["up"], calls);
    }
}
