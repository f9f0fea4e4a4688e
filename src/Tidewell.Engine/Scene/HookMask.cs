namespace Tidewell.Engine;

/// <summary>The behaviour hooks a component type overrides; found once per type by <see cref="HookTable"/>.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    OnDisable = 1 << 2,
    FixedUpdate = 1 << 3,
    OnGUI = 1 << 4,
    Start = 1 << 5,
    OnDestroy = 1 << 6,
    Update = 1 << 7,
    LateUpdate = 1 << 8,
    OnTriggerEnter = 1 << 9,
    OnCollisionEnter = 1 << 10,
    OnTriggerEnter2D = 1 << 11,
    OnBecameInvisible = 1 << 12,
    OnDrawGizmos = 1 << 13,
    OnPointerEnter = 1 << 14,
    OnPointerExit = 1 << 15,
    OnPointerDown = 1 << 16,
    OnPointerUp = 1 << 17,
    OnPointerUpAsButton = 1 << 18,
    OnPointerOver = 1 << 19,
}
