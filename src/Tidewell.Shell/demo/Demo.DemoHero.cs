using System.Collections;
using Tidewell.Engine;
using Tidewell.Skeleton;

namespace Tidewell.Shell;

public partial class Demo
{
    /// <summary>One demo character: walks 2 units towards the other side, then stands and attacks its target.</summary>
    public sealed class DemoHero
    {
        private const float WalkDistance = 2f;
        private const float WalkSpeed = 2f;
        private const float ArrivedWithin = 0.1f;
        private const float FlashPhase = 0.5f;
        private const float FlashSeconds = 0.2f;

        /// <summary>Full health; each blow takes <see cref="HitDamage"/>, and a character knocked to 0 gets up whole.</summary>
        public const float MaxHealth = 100f;
        public const float HitDamage = 12f;

        private readonly SkeletonAnimator animation;
        private float timecounting;
        private DemoHero? targetHero;
        private readonly HeroType heroType;
        private Vector3 targetPos;
        private readonly MaterialPropertyBlock mpb;

        // The flash now running on this character, so a new hit can restart it instead of being cut short by the old one.
        private Routine? hurtRoutine;
        private Demo? hurtHost;

        // The name and health bar, when the scene gave the character one.
        private readonly DemoBadge? badge;
        private float hp = MaxHealth;

        public DemoHero(SkeletonAnimator skeleton, HeroType type)
        {
            ArgumentNullException.ThrowIfNull(skeleton);
            heroType = type;
            animation = skeleton;
            animation.state.Event += State_Event;
            mpb = new MaterialPropertyBlock();
            animation.meshRenderer.SetPropertyBlock(mpb);
            badge = skeleton.GetComponent<DemoBadge>();
        }

        /// <summary>The character's scene object (its feet are at its position).</summary>
        public SceneObject sceneObject => animation.sceneObject;

        /// <summary>The name over the character; its scene object's name when it has no badge.</summary>
        public string displayName => badge?.displayName ?? animation.sceneObject.name;

        public HeroType kind => heroType;

        /// <summary>0 to <see cref="MaxHealth"/>.</summary>
        public float health => hp;

        public SkeletonAnimator animator => animation;

        public void Start(DemoHero? target)
        {
            targetHero = target;
            Vector3 direction = heroType == HeroType.Hero ? new Vector3(1f, 0f, 0f) : new Vector3(-1f, 0f, 0f);
            targetPos = animation.sceneObject.position + direction * WalkDistance;
            timecounting = GameRandom.Range(1f, 6f);
        }

        public void Update()
        {
            Vector3 p = animation.sceneObject.position;
            Vector3 toTarget = targetPos - p;
            float distance = toTarget.magnitude;
            if (distance > ArrivedWithin)
            {
                // Not clamped at the target: a long frame may overshoot, and the next one walks back.
                animation.sceneObject.position = p + toTarget / distance * (GameTime.deltaTime * WalkSpeed);
                if (heroType == HeroType.Hero) SetAniamtion("run", true);
                badge?.Follow(hp / MaxHealth);
                return;
            }
            badge?.Follow(hp / MaxHealth);

            timecounting -= GameTime.deltaTime;
            if (timecounting <= 0f)
            {
                animation.state.SetAnimation(0, heroType == HeroType.Hero ? "attack" : "attack1", false);
                animation.state.AddAnimation(0, "idle", true, 0f);
                timecounting = GameRandom.Range(3f, 7f);
                return;
            }
            if (CurrentAnimationName() == "run") SetAniamtion("idle", true);
        }

        public void State_Event(TrackEntry entry, Event e)
        {
            if (e?.Data.Name is not ("atk" or "attack1")) return;
            targetHero?.RestartFlash();
        }

        /// <summary>The hit flash: white-ish for 0.2 s of scaled time.</summary>
        public IEnumerator Hurt()
        {
            SetFillPhase(FlashPhase);
            yield return new WaitForSeconds(FlashSeconds);
            SetFillPhase(0f);
        }

        public void SetAniamtion(string n, bool loop)
        {
            if (CurrentAnimationName() != n) animation.state.SetAnimation(0, n, loop);
        }

        internal void RestartFlash()
        {
            Demo? host = instance;
            if (host is null || host.IsDestroyed) return;
            // Stopping skips the old routine's reset step, so the new flash keeps the character lit.
            if (hurtRoutine is { isDone: false } running) hurtHost?.StopRoutine(running);
            hurtHost = host;
            hurtRoutine = host.StartRoutine(Hurt());
            hp -= HitDamage;
            if (hp <= 0f) hp = MaxHealth;
        }

        private void SetFillPhase(float phase)
        {
            mpb.SetFloat(ShaderKinds.FillPhase, phase);
            animation.meshRenderer.SetPropertyBlock(mpb);
        }

        // Read by the demo's tests, which place characters and force their countdowns.
        internal SkeletonAnimator skeleton => animation;
        internal DemoHero? target => targetHero;
        internal Vector3 walkTarget => targetPos;
        internal float countdown { get => timecounting; set => timecounting = value; }

        private string? CurrentAnimationName() => animation.state.GetCurrent(0)?.Animation.Name;
    }
}
