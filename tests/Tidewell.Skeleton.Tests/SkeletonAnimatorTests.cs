/*
 * Drives skeleton animators through whole headless frames and checks the pose, the recorded mesh
 * draws, the events and the allocations. The base class resets the engine around each test, so
 * time scale and scene objects don't leak from one to the next. Tests attach an animator to a
 * scene object, step frames, then read either the animator's own state or the backend's last
 * frame.
 */
using Tidewell.Engine;

namespace Tidewell.Skeleton.Tests;

public sealed class SkeletonAnimatorTests : SkeletonTest
{
    /// <summary>
    /// Parses the fixture anew on each call, so no two animators here share skeleton data.
    /// </summary>
    private static SkeletonAnimator Arm(string? animation = null, bool loop = true) =>
        SkeletonAnimator.AddTo(new SceneObject("arm"), Fixtures.Arm(), animation, loop);

    [Fact]
    public void PosesTheChildBoneThroughItsParentsRotation()
    {
        SkeletonAnimator arm = Arm("swing", loop: false);

        Frame(0.5f); // the root has turned 45°

        Bone bone = arm.skeleton.FindBone("arm")!;
        // Halfway through the swing the root stands at 45°, which carries the arm's offset (1, 0)
        // to (√0.5, √0.5), about (0.707, 0.707).
        float h = MathF.Sqrt(0.5f);
        Assert.Equal(h, bone.WorldX, 4);
        Assert.Equal(h, bone.WorldY, 4);
        Assert.Equal(45f, bone.WorldRotation, 3);
        // The bar runs from the arm bone one unit further along the 45° line, 0.2 thick.
        Vector2 along = new(h, h), across = new(-h * 0.1f, h * 0.1f), start = new(h, h);
        Vector2[] expected = [start + across, start + along + across, start + along - across, start - across];
        Vector2[] actual = arm.meshRenderer.mesh!.vertices;
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].x, actual[i].x, 4);
            Assert.Equal(expected[i].y, actual[i].y, 4);
        }

        // The engine draws those vertices at 72 px per unit from the screen centre, y down.
        RecordedDraw draw = Assert.Single(Backend.LastFrame, d => d.Kind == DrawKind.Mesh);
        // The scale is 720 px over 10 units. Vertex 1 is near (1.344, 1.485), so it lands near
        // (736.7, 253.1).
        Assert.Equal(640f + actual[1].x * 72f, draw.Vertices[1].x, 2);
        Assert.Equal(360f - actual[1].y * 72f, draw.Vertices[1].y, 2);
        Assert.Same(arm.meshRenderer.texture, draw.Texture);
        Assert.Equal([0, 1, 2, 0, 2, 3], draw.Triangles);
    }

    [Fact]
    public void TheRenderersPropertyBlockReachesTheMeshDraw()
    {
        SkeletonAnimator arm = Arm("swing");
        var block = new MaterialPropertyBlock();
        block.SetFloat(ShaderKinds.FillPhase, 0.5f);
        arm.meshRenderer.SetPropertyBlock(block);

        Frame();
        Assert.Equal(0.5f, Assert.Single(Backend.LastFrame, d => d.Kind == DrawKind.Mesh).GetFloat(ShaderKinds.FillPhase));

        // A second value on the same renderer shows that the draw follows the latest block and
        // does not keep the first one.
        block.SetFloat(ShaderKinds.FillPhase, 0f);
        arm.meshRenderer.SetPropertyBlock(block);
        Frame();
        Assert.Equal(0f, Assert.Single(Backend.LastFrame, d => d.Kind == DrawKind.Mesh).GetFloat(ShaderKinds.FillPhase));
    }

    [Fact]
    public void EngineTimeScaleZeroFreezesTheAnimationAndItsEvents()
    {
        SkeletonAnimator arm = Arm("tick");
        int events = 0;
        arm.state.Event += (_, _) => events++;
        GameTime.timeScale = 0f;

        for (int i = 0; i < 60; i++) Frame();

        // At normal speed these 60 frames would last two seconds and pass the key at 0.5 s twice.
        Assert.Equal(0f, arm.state.GetCurrent(0)!.TrackTime);
        Assert.Equal(0, events);

        GameTime.timeScale = 1f;
        for (int i = 0; i < 30; i++) Frame(); // one second
        Assert.Equal(1, events);
    }

    [Fact]
    public void UsesTheMeshRendererAlreadyOnTheObject()
    {
        var o = new SceneObject("hero");
        var renderer = o.AddComponent<MeshRenderer>();
        // The renderer is added first, so attaching the animator has to find it; the count below
        // would catch a second one.
        SkeletonAnimator anim = SkeletonAnimator.AddTo(o, Fixtures.Arm(), "swing");

        Assert.Same(renderer, anim.meshRenderer);
        Assert.Single(o.GetComponents<MeshRenderer>());
    }

    [Fact]
    public void WithoutDataItIsAClearErrorToAskForTheStateAndFramesStillRun()
    {
        // Adding the component directly bypasses AddTo, so it never receives data. The frame must
        // still complete, and only reading the state throws.
        var bare = new SceneObject("bare").AddComponent<SkeletonAnimator>();

        Frame();

        var e = Assert.Throws<InvalidOperationException>(() => bare.state);
        Assert.Contains("\"bare\" has no skeleton data", e.Message);
    }

    [Fact]
    public void UpdateAllocatesNothingInTheSteadyState()
    {
        SkeletonAnimator hero = SkeletonAnimator.AddTo(new SceneObject("hero"), SkeletonReader.ReadFile(Fixtures.SkeletonPath("hero")), "run");
        SkeletonAnimator arm = Arm("tick");
        int events = 0;
        arm.state.Event += (_, _) => events++;
        // The frame and the ten updates let one-time allocations happen before the counter is
        // read. Update is then called directly, which keeps the rest of the engine's frame out of
        // the measurement.
        Frame();
        for (int i = 0; i < 10; i++) { hero.Update(); arm.Update(); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) { hero.Update(); arm.Update(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Without this, an animation that stood still would also pass as allocation-free.
        Assert.True(events > 0, "the loop crossed event keys while measuring");
    }
}
