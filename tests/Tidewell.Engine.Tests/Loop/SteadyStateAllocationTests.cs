/*
 * Builds 200 objects on a grid of 20 by 10, lets them settle for five frames, then compares the
 * thread's allocated bytes before and after ten more. Busy counts calls instead of recording them,
 * because building trace strings would itself allocate.
 */
namespace Tidewell.Engine.Tests.Loop;

/// <summary>A running scene in its steady state (updates, overlaps that go on, a hovering pointer) allocates nothing per frame.</summary>
public sealed class SteadyStateAllocationTests : EngineTest
{
    private sealed class Busy : BehaviourComponent
    {
        public int calls;
        public override void Update() => calls++;
        public override void FixedUpdate() => calls++;
        public override void LateUpdate() => calls++;
        public override void OnPointerOver() => calls++;
        public override void OnTriggerEnter2D(Collider2D other) => calls++;
    }

    [Fact]
    public void FramesWithPhysicsAndPointerAllocateNothing()
    {
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("o") { position = new Vector3(i % 20, i / 20) };
            o.AddComponent<Busy>();
            var c = o.AddComponent<CircleCollider2D>();
            // Grid neighbours are 1 apart and two radii add up to 1.2, so they overlap throughout.
            c.radius = 0.6f; // touches its neighbours: overlaps that persist
            c.isTrigger = i % 2 == 0;
            o.AddComponent<KinematicBody>();
            var box = o.AddComponent<BoxCollider>();
            box.isTrigger = i % 3 == 0;
        }
        PointerInput.SetState(new Vector2(3f, 3f), false);
        // The first frames run one-time work such as starting components and entering overlaps,
        // which may allocate and must stay out of the measurement.
        Host.StepFrames(5, 0.02f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepFrames(10, 0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
