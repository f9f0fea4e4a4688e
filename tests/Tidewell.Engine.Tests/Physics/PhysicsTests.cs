/*
 * Checks when triggers and collisions are reported, in 2D and in 3D, and how a rectangle tests a
 * point. Mover builds an object whose KinematicBody carries it along at a set velocity, Listener
 * records the enter hooks, and frames of 0.02 advance the world by one fixed step each. A velocity
 * of 50 therefore moves an object by exactly 1 per frame, which is what the positions in the tests
 * rely on.
 */
namespace Tidewell.Engine.Tests.Physics;

public sealed class PhysicsTests : EngineTest
{
    private sealed class Listener : BehaviourComponent
    {
        public override void OnTriggerEnter2D(Collider2D other) => Record($"{name} 2D trigger by {other.name}");
        public override void OnTriggerEnter(Collider other) => Record($"{name} trigger by {other.name}");
        public override void OnCollisionEnter(Collision c) => Record($"{name} collision with {c.collider.name} at {c.relativeVelocity.x}");
    }

    private static SceneObject Mover(string name, Vector3 start, Vector3 velocity)
    {
        var o = new SceneObject(name) { position = start };
        o.AddComponent<KinematicBody>().velocity = velocity;
        o.AddComponent<Listener>();
        return o;
    }

    [Fact]
    public void A2DTriggerEntersOncePerOverlapStartOnBothSides()
    {
        SceneObject ball = Mover("ball", new Vector3(-2f, 0f), new Vector3(50f, 0f, 0f)); // 1 unit per step
        ball.AddComponent<CircleCollider2D>().radius = 0.5f;
        var zone = new SceneObject("zone");
        zone.AddComponent<RectCollider2D>().isTrigger = true;
        zone.AddComponent<Listener>();

        Host.StepFrames(3, 0.02f); // x: -1, 0, 1: overlapping from the first step on, for three steps
        // Only the zone is a trigger, yet both sides are told, and just once although the overlap
        // lasts three steps.
        Assert.Equal(["ball 2D trigger by zone", "zone 2D trigger by ball"], Trace);

        Host.StepFrames(3, 0.02f); // leaves, far away
        // The ball had reached x = 4, so putting it back starts a new overlap and adds a second
        // pair of entries, 4 in all.
        ball.position = Vector3.zero;
        ball.GetComponent<KinematicBody>()!.velocity = Vector3.zero;
        Frame();
        Assert.Equal(4, Trace.Count);
    }

    [Fact]
    public void Two2DSolidsDoNotReportAndInactiveCollidersAreIgnored()
    {
        var a = new SceneObject("a");
        a.AddComponent<RectCollider2D>();
        a.AddComponent<Listener>();
        var b = new SceneObject("b");
        b.AddComponent<CircleCollider2D>();
        // Both shapes sit at the origin and overlap, but neither is a trigger.
        Frame();
        Assert.Empty(Trace);

        var trigger = new SceneObject("t");
        trigger.AddComponent<RectCollider2D>().isTrigger = true;
        trigger.SetActive(false);
        Frame();
        Assert.Empty(Trace);

        trigger.SetActive(true);
        Frame();
        // No object here has a KinematicBody, so a 2D trigger does not need one. Only a has a
        // Listener, hence the single entry.
        Assert.Equal(["a 2D trigger by t"], Trace);
    }

    [Fact]
    public void A3DTriggerAndACollisionBeginWhenKinematicBodiesMeet()
    {
        SceneObject box = Mover("box", new Vector3(-3f, 0f, 0f), new Vector3(50f, 0f, 0f));
        box.AddComponent<BoxCollider>();
        var wall = new SceneObject("wall") { position = new Vector3(0f, 0f, 0f) };
        wall.AddComponent<SphereCollider>().radius = 0.5f;
        wall.AddComponent<Listener>();
        // Parked at y = 5, out of the box's way, until the test moves it.
        var gate = new SceneObject("gate") { position = new Vector3(-1.5f, 5f, 0f) };
        gate.AddComponent<BoxCollider>().isTrigger = true;
        gate.AddComponent<Listener>();

        Host.StepFrames(3, 0.02f); // box centre -2, -1, 0: touches the wall at -1

        // The relative velocity is the other side's minus one's own: 0 - 50 for the box and 50 - 0
        // for the wall.
        Assert.Equal(["box collision with wall at -50", "wall collision with box at 50"], Trace);
        Trace.Clear();

        gate.position = new Vector3(0f, 0f, 0f);
        Frame();
        // The order of these reports is left open. Wall and gate both lack a KinematicBody and
        // still report each other.
        Assert.Contains("gate trigger by box", Trace);
        Assert.Contains("box trigger by gate", Trace);
        Assert.Contains("wall trigger by gate", Trace);
    }

    /// <summary>
    /// A size of 0.5 scaled by 2 gives a width of 1, so around the centre (1, 1) the area runs from
    /// 0.5 to 1.5 on both axes: 1.5 is inside and 1.51 is not.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, true)]   // the edge counts
    [InlineData(0.51f, 0f, false)]
    [InlineData(-0.4f, 0.4f, true)]
    public void RectanglesHitTestTheirScaledArea(float x, float y, bool inside)
    {
        var o = new SceneObject("r") { position = new Vector3(1f, 1f), scale = new Vector3(2f, 2f, 1f) };
        var rect = o.AddComponent<RectCollider2D>();
        rect.size = new Vector2(0.5f, 0.5f);

        Assert.Equal(inside, rect.OverlapPoint(new Vector2(1f + x, 1f + y)));
    }
}
