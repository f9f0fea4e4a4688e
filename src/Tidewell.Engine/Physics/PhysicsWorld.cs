namespace Tidewell.Engine;

/// <summary>
/// One physics step: kinematic bodies move, then every pair of active colliders is tested (n², deterministic,
/// in the order colliders were added). A pair reports once when it starts overlapping, whether or not either side
/// has a body; colliders on the same object never pair. 2D pairs report only when one side is a trigger (trigger
/// enter); 3D pairs report trigger enter when one side is a trigger, else collision begin. Reports go to the
/// active, enabled behaviours of both objects. The pair sets and the event buffer are reused, so a steady state
/// allocates nothing.
/// </summary>
internal static class PhysicsWorld
{
    private static readonly List<Collider2D> colliders2D = new();
    private static readonly List<Collider> colliders3D = new();
    private static readonly List<KinematicBody> bodies = new();
    private static bool hasRemoved;
    private static int nextId;

    private static HashSet<long> overlapping2D = new(), overlappingNow2D = new();
    private static HashSet<long> overlapping3D = new(), overlappingNow3D = new();
    private static readonly List<(Collider2D A, Collider2D B)> began2D = new();
    private static readonly List<(Collider A, Collider B)> began3D = new();

    /// <summary>The active 2D colliders in the order they were added (pointer hit tests read this).</summary>
    internal static List<Collider2D> Colliders2D
    {
        get
        {
            Sweep();
            return colliders2D;
        }
    }

    public static void ComponentAdded(Component c)
    {
        switch (c)
        {
            case Collider2D c2: c2.physicsId = ++nextId; colliders2D.Add(c2); break;
            case Collider c3: c3.physicsId = ++nextId; colliders3D.Add(c3); break;
            case KinematicBody body: bodies.Add(body); break;
        }
    }

    public static void ComponentRemoved(Component c)
    {
        if (c is Collider2D or Collider or KinematicBody) hasRemoved = true;
    }

    public static void Sweep()
    {
        if (!hasRemoved) return;
        colliders2D.RemoveAll(static c => c.IsDestroyed);
        colliders3D.RemoveAll(static c => c.IsDestroyed);
        bodies.RemoveAll(static b => b.IsDestroyed);
        hasRemoved = false;
    }

    public static void Step(float dt)
    {
        Sweep();
        for (int i = 0; i < bodies.Count; i++)
        {
            KinematicBody body = bodies[i];
            if (body.isActive) body.sceneObject.position += body.velocity * dt;
        }
        Detect2D();
        Detect3D();
        Report2D();
        Report3D();
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static void Detect2D()
    {
        overlappingNow2D.Clear();
        int n = colliders2D.Count;
        for (int i = 0; i < n; i++)
        {
            Collider2D a = colliders2D[i];
            if (!a.isActive) continue;
            for (int j = i + 1; j < n; j++)
            {
                Collider2D b = colliders2D[j];
                if (!b.isActive || (!a.isTrigger && !b.isTrigger) || ReferenceEquals(a.Owner, b.Owner)) continue;
                if (!Overlap2D.Test(a, b)) continue;
                long key = PairKey(a.physicsId, b.physicsId);
                overlappingNow2D.Add(key);
                if (!overlapping2D.Contains(key)) began2D.Add((a, b));
            }
        }
        (overlapping2D, overlappingNow2D) = (overlappingNow2D, overlapping2D);
    }

    private static void Detect3D()
    {
        overlappingNow3D.Clear();
        int n = colliders3D.Count;
        for (int i = 0; i < n; i++)
        {
            Collider a = colliders3D[i];
            if (!a.isActive) continue;
            for (int j = i + 1; j < n; j++)
            {
                Collider b = colliders3D[j];
                if (!b.isActive || ReferenceEquals(a.Owner, b.Owner)) continue;
                if (!Overlap3D.Test(a, b)) continue;
                long key = PairKey(a.physicsId, b.physicsId);
                overlappingNow3D.Add(key);
                if (!overlapping3D.Contains(key)) began3D.Add((a, b));
            }
        }
        (overlapping3D, overlappingNow3D) = (overlappingNow3D, overlapping3D);
    }

    // Hooks run after detection so that they may move, add or destroy colliders without disturbing the pass.
    private static void Report2D()
    {
        for (int i = 0; i < began2D.Count; i++)
        {
            (Collider2D a, Collider2D b) = began2D[i];
            if (a.isActive && b.isActive) SceneWorld.ForEachBehaviour(a.sceneObject, HookMask.OnTriggerEnter2D, static (x, other) => x.OnTriggerEnter2D(other), b);
            if (a.isActive && b.isActive) SceneWorld.ForEachBehaviour(b.sceneObject, HookMask.OnTriggerEnter2D, static (x, other) => x.OnTriggerEnter2D(other), a);
        }
        began2D.Clear();
    }

    private static void Report3D()
    {
        for (int i = 0; i < began3D.Count; i++)
        {
            (Collider a, Collider b) = began3D[i];
            if (a.isTrigger || b.isTrigger)
            {
                if (a.isActive && b.isActive) SceneWorld.ForEachBehaviour(a.sceneObject, HookMask.OnTriggerEnter, static (x, other) => x.OnTriggerEnter(other), b);
                if (a.isActive && b.isActive) SceneWorld.ForEachBehaviour(b.sceneObject, HookMask.OnTriggerEnter, static (x, other) => x.OnTriggerEnter(other), a);
            }
            else
            {
                Vector3 va = VelocityOf(a), vb = VelocityOf(b);
                if (a.isActive && b.isActive) SceneWorld.ForEachBehaviour(a.sceneObject, HookMask.OnCollisionEnter, static (x, c) => x.OnCollisionEnter(c), new Collision(b, vb - va));
                if (a.isActive && b.isActive) SceneWorld.ForEachBehaviour(b.sceneObject, HookMask.OnCollisionEnter, static (x, c) => x.OnCollisionEnter(c), new Collision(a, va - vb));
            }
        }
        began3D.Clear();
    }

    private static Vector3 VelocityOf(Collider c) => c.sceneObject.GetComponent<KinematicBody>() is { isActive: true } body ? body.velocity : Vector3.zero;

    public static void Reset()
    {
        colliders2D.Clear();
        colliders3D.Clear();
        bodies.Clear();
        overlapping2D.Clear();
        overlappingNow2D.Clear();
        overlapping3D.Clear();
        overlappingNow3D.Clear();
        began2D.Clear();
        began3D.Clear();
        hasRemoved = false;
        nextId = 0;
    }
}
