/*
 * Drives pointer hooks through whole frames and compares the exact order in which they fire.
 * Button builds an object with a collider and a recording Pointer component, PointAt sets the
 * pointer state and steps one frame, and the hooks append to the Trace list inherited from
 * EngineTest. Because hooks run inside the frame, a state set without a following Frame would
 * record nothing.
 */
namespace Tidewell.Engine.Tests.Input;

public sealed class PointerInputTests : EngineTest
{
    private sealed class Pointer : BehaviourComponent
    {
        public override void OnPointerEnter() => Record($"{name} enter");
        public override void OnPointerExit() => Record($"{name} exit");
        public override void OnPointerDown() => Record($"{name} down");
        public override void OnPointerUp() => Record($"{name} up");
        public override void OnPointerUpAsButton() => Record($"{name} up as button");
        public override void OnPointerOver() => Record($"{name} over");
    }

    private static SceneObject Button(string name, float x)
    {
        var o = new SceneObject(name) { position = new Vector3(x, 0f) };
        o.AddComponent<RectCollider2D>();
        o.AddComponent<Pointer>();
        return o;
    }

    private void PointAt(float x, bool down)
    {
        PointerInput.SetState(new Vector2(x, 0f), down);
        Frame();
    }

    [Fact]
    public void EnterDownUpAsButtonExitOnOneCollider()
    {
        Button("a", 0f);

        PointAt(5f, false);
        PointAt(0f, false);
        PointAt(0f, true);
        PointAt(0f, false);
        PointAt(5f, false);

        // By frame: nothing at 5; enter and over; down and over; over, up and up as button; exit.
        // Down comes before that frame's over, while up comes after it.
        Assert.Equal(
            ["a enter", "a over", "a down", "a over", "a over", "a up", "a up as button", "a exit"],
            Trace);
    }

    [Fact]
    public void ReleasingElsewhereGivesUpButNotUpAsButton()
    {
        Button("a", 0f);
        Button("b", 3f);

        PointAt(0f, true);
        PointAt(3f, true);
        PointAt(3f, false);

        // The press belongs to a, so a gets the up even though the pointer is over b, and b gets
        // neither down nor up.
        Assert.Equal(
            ["a enter", "a down", "a over", "a exit", "b enter", "b over", "b over", "a up"],
            Trace);
    }

    [Fact]
    public void TheColliderAddedLastIsOnTopAndInactiveOnesAreSkipped()
    {
        Button("below", 0f);
        SceneObject above = Button("above", 0f);

        PointAt(0f, false);
        above.SetActive(false);
        PointAt(0f, false);

        // The deactivated object gets no exit hook; the one below is simply entered.
        Assert.Equal(["above enter", "above over", "below enter", "below over"], Trace);
        Assert.Null(PointerInput.HitTest(new Vector2(9f, 9f)));
    }

    [Fact]
    public void DestroyingTheObjectUnderThePointerDuringItsHookIsSafe()
    {
        var o = Button("a", 0f);
        // Added after Pointer, so "a down" is recorded before the object is destroyed. No over
        // follows in that frame, and the release reaches nobody.
        o.AddComponent<DestroyOnDown>();

        PointAt(0f, true);
        PointAt(0f, false);

        Assert.True(o == null);
        Assert.Equal(["a enter", "a down"], Trace);
        Assert.Empty(Log.Texts(LogLevel.Exception));
    }

    private sealed class DestroyOnDown : BehaviourComponent
    {
        public override void OnPointerDown() => SceneObject.Destroy(sceneObject);
    }
}
