using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Behaviours;

public sealed class MonoComponentForwardingTests : BehaviourTest
{
    private readonly List<string> calls = new();
    private readonly RenderSystem renderSystem = new(new HeadlessBackend());

    public MonoComponentForwardingTests()
    {
        // Gizmos are drawn only in the editor; the render system fires the invisibility hook.
        PlatformInfo.Current = RuntimePlatform.DesktopEditor;
        renderSystem.Install();
        new SceneObject("camera").AddComponent<Camera>();
    }

    public override void Dispose()
    {
        renderSystem.Uninstall();
        base.Dispose();
    }

    private void FillEveryField(MonoComponent mono)
    {
        mono.OnFixedUpdate = () => calls.Add(nameof(mono.OnFixedUpdate));
        mono.OnDestroyAct = () => calls.Add(nameof(mono.OnDestroyAct));
        mono.OnUpdate = () => calls.Add(nameof(mono.OnUpdate));
        mono.OnGUIAct = () => calls.Add(nameof(mono.OnGUIAct));
        mono.OnLateUpdate = () => calls.Add(nameof(mono.OnLateUpdate));
        mono.OnGizmos = () => calls.Add(nameof(mono.OnGizmos));
        mono.TriigerEnter2D = _ => calls.Add(nameof(mono.TriigerEnter2D));
        mono.BecameInvisble = () => calls.Add(nameof(mono.BecameInvisble));
        mono.OnMouseEnterAct = () => calls.Add(nameof(mono.OnMouseEnterAct));
        mono.OnMouseExitAct = () => calls.Add(nameof(mono.OnMouseExitAct));
        mono.OnMouseDownAct = () => calls.Add(nameof(mono.OnMouseDownAct));
        mono.OnMouseUpAsButtonAct = () => calls.Add(nameof(mono.OnMouseUpAsButtonAct));
    }

    /// <summary>
    /// A visible, clickable trigger carrying the component; a moving collider enters it, the pointer clicks it,
    /// it moves out of view, then it is destroyed. Every event the component forwards happens once at least.
    /// </summary>
    private void DriveEveryEvent(MonoComponent mono)
    {
        SceneObject target = mono.sceneObject;
        target.AddComponent<RectCollider2D>().isTrigger = true;
        target.AddComponent<ShapeRenderer>();
        SceneObject mover = new("mover") { position = new Vector3(-3f, 0f) };
        mover.AddComponent<CircleCollider2D>();
        var body = mover.AddComponent<KinematicBody>();
        Frame();
        calls.Clear();

        body.velocity = new Vector3(125f, 0f);
        Frame(); // the mover enters the trigger in this frame's one physics step
        mover.SetActive(false);

        PointerInput.SetState(Vector2.zero, false); Frame();
        PointerInput.SetState(Vector2.zero, true); Frame();
        PointerInput.SetState(Vector2.zero, false); Frame();
        PointerInput.SetState(new Vector2(4f, 4f), false); Frame();

        target.position = new Vector3(100f, 0f); // out of the camera's view
        Frame();
        SceneObject.Destroy(target);
        Frame();
    }

    [Fact]
    public void EveryEventReachesItsOwnField()
    {
        var mono = Add<MonoComponent>("target");
        FillEveryField(mono);

        DriveEveryEvent(mono);

        // The trigger frame, in the engine's frame order.
        Assert.Equal(
            ["OnFixedUpdate", "TriigerEnter2D", "OnUpdate", "OnLateUpdate", "OnGUIAct", "OnGizmos"],
            calls.Take(6));
        Assert.Equal(
            ["OnMouseEnterAct", "OnMouseDownAct", "OnMouseUpAsButtonAct", "OnMouseExitAct", "BecameInvisble", "OnDestroyAct"],
            calls.Where(c => c.StartsWith("OnMouse") || c is "BecameInvisble" or "OnDestroyAct"));
        Assert.Single(calls, "TriigerEnter2D");
        Assert.Empty(Failures);
    }

    [Fact]
    public void NoFieldSetIgnoresEveryEvent()
    {
        var mono = Add<MonoComponent>("target");

        DriveEveryEvent(mono);

        Assert.Empty(Failures);
    }

    [Fact]
    public void TriggerFieldReceivesTheColliderThatEntered()
    {
        var mono = Add<MonoComponent>("trap");
        mono.sceneObject.AddComponent<RectCollider2D>().isTrigger = true;
        var mover = new SceneObject("arrow") { position = new Vector3(-2f, 0f) };
        var arrow = mover.AddComponent<CircleCollider2D>();
        mover.AddComponent<KinematicBody>().velocity = new Vector3(50f, 0f);
        var entered = new List<Collider2D>();
        mono.TriigerEnter2D = entered.Add;

        Frame();
        Frame();

        Assert.Same(arrow, Assert.Single(entered));
    }

    [Fact]
    public void UpdateFieldIsReadAtEachFrame()
    {
        var mono = Add<MonoComponent>("ticker");
        int first = 0, second = 0;
        Frame(); // started before the callback exists: nothing to call

        mono.OnUpdate = () => first++;
        Frame();
        Frame();
        Frame();
        Assert.Equal(3, first);

        // Swapped from inside a callback: the frame's own call is done, the next frame calls the new one.
        mono.OnLateUpdate = () => { mono.OnUpdate = () => second++; mono.OnLateUpdate = null; };
        Frame();
        Frame();
        Assert.Equal((4, 1), (first, second));

        mono.OnUpdate = null;
        Frame();
        Frame();
        Assert.Equal((4, 1), (first, second));
    }
}
