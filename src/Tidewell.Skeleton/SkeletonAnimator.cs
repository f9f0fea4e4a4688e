namespace Tidewell.Skeleton;

/// <summary>
/// Shows an animated skeleton on its scene object. Each Update advances <see cref="state"/> by the engine's scaled
/// delta time (times <see cref="timeScale"/>), poses <see cref="skeleton"/> and rewrites the mesh of the
/// <see cref="MeshRenderer"/> on the same scene object, which the engine then draws with that renderer's
/// material and property block. No allocation per frame once the data is set.
/// </summary>
public sealed class SkeletonAnimator : BehaviourComponent
{
    private SkeletonData? data;
    private SkeletonMesh? mesh;
    private float componentTimeScale = 1f;

    /// <summary>The shown skeleton; setting it restarts the pose and the state and sets up the mesh renderer.</summary>
    public SkeletonData? skeletonData
    {
        get => data;
        set
        {
            if (value is null) throw new ArgumentNullException(nameof(value), "A skeleton animation needs skeleton data.");
            data = value;
            posed = new Skeleton(value);
            animationState = new AnimationState(value);
            mesh = new SkeletonMesh(posed);
            renderer = GetComponent<MeshRenderer>() ?? sceneObject.AddComponent<MeshRenderer>();
            renderer.mesh = mesh.Mesh;
            renderer.texture = mesh.Texture;
        }
    }

    private AnimationState? animationState;
    private Skeleton? posed;
    private MeshRenderer? renderer;

    /// <summary>The animation state; set <see cref="skeletonData"/> first.</summary>
    public AnimationState state => animationState ?? throw NoData();

    /// <summary>The posed bones; set <see cref="skeletonData"/> first.</summary>
    public Skeleton skeleton => posed ?? throw NoData();

    /// <summary>The renderer that draws the skeleton (made when the data is set, if the object had none).</summary>
    public MeshRenderer meshRenderer => renderer ?? throw NoData();

    /// <summary>Multiplies the engine's scaled time for this skeleton only.</summary>
    public float timeScale
    {
        get => componentTimeScale;
        set => componentTimeScale = float.IsFinite(value) && value >= 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of zero or more.");
    }

    /// <summary>
    /// Adds a skeleton animation to <paramref name="target"/> showing <paramref name="skeletonData"/>, optionally
    /// already playing <paramref name="animationName"/> on track 0, posed for the very first frame.
    /// </summary>
    public static SkeletonAnimator AddTo(SceneObject target, SkeletonData skeletonData, string? animationName = null, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(skeletonData);
        var animation = target.AddComponent<SkeletonAnimator>();
        animation.skeletonData = skeletonData;
        if (animationName is not null) animation.state.SetAnimation(0, animationName, loop);
        animation.Pose();
        return animation;
    }

    public override void Update()
    {
        if (animationState is null) return;
        animationState.Update(GameTime.deltaTime * componentTimeScale);
        Pose();
    }

    /// <summary>Applies the state to the bones and the bones to the mesh, without advancing time.</summary>
    public void Pose()
    {
        if (animationState is null || posed is null || mesh is null) return;
        animationState.Apply(posed);
        posed.UpdateWorldTransform();
        mesh.Update();
    }

    private InvalidOperationException NoData() =>
        new($"The skeleton animation on \"{sceneObject.name}\" has no skeleton data yet; set skeletonData first.");
}
