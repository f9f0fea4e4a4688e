/*
 * Wires clicks on the scene's characters to an attack animation and to one shared set of marks:
 * ring, marker and speech bubble. Attach is the way in and needs the scene loaded first, because
 * the characters are looked up there by group name. It hooks the characters, builds the marks
 * hidden, then hands Tick to the host's update. A press runs React, which stores the chosen
 * character and its badge, shows the marks and starts the timer that hides the bubble; Tick reads
 * those two fields to place everything.
 */
using Tidewell.Engine;
using Tidewell.Shell;
using Tidewell.Skeleton;

/// <summary>
/// What the game adds to the demo scene: each character answers a click (the pointer's press on it) by stepping
/// forward with a shout and being marked as chosen; the mark follows the chosen one each frame, and the shout
/// fades after a moment of real time.
/// </summary>
public sealed class DemoPlay
{
    public const float ShoutSeconds = 1.6f;
    public const string MarkerName = "ChosenMarker";
    public const string RingName = "ChosenRing";
    public const string ShoutName = "Shout";

    public static readonly Color MarkGold = new Color(1f, 0.82f, 0.18f, 1f);

    private static readonly string[] HeroShouts = new string[] { "看我的! Watch this!", "冲啊! Charge!", "为了王国! For the realm!" };
    private static readonly string[] MonsterShouts = new string[] { "嗷呜! Grraah!", "咕噜… Blub!", "吱吱! Skree!" };

    private readonly MonoComponent host;
    private readonly List<SceneObject> characters = new List<SceneObject>();
    private SceneObject? chosen;
    /// <summary>
    /// Looked up once per click so that Tick need not search each frame. Null when the chosen
    /// character has no badge; Tick then estimates the head's height.
    /// </summary>
    private DemoBadge? chosenBadge;
    /// <summary>
    /// Serves both as the click total and as the ticket by which a bubble timer knows whether it is
    /// still the latest.
    /// </summary>
    private int shoutCount;
    private TextRenderer? marker;
    private SpriteRenderer? ring;
    private TextRenderer? shout;
    private ShapeRenderer? shoutBack;

    private DemoPlay(MonoComponent host) => this.host = host;

    /// <summary>The play attached to the open demo scene; null before.</summary>
    public static DemoPlay? Current { get; private set; }

    /// <summary>The character chosen last; null before the first click.</summary>
    public SceneObject? Chosen => chosen;

    public int Clicks => shoutCount;

    public static DemoPlay Attach(MonoComponent host)
    {
        DemoPlay play = new DemoPlay(host);
        play.Hook(Demo.HeroGroupName, HeroShouts, true);
        play.Hook(Demo.MonsterGroupName, MonsterShouts, false);
        play.MakeMarks();
        // Assigned, not added, so the host runs this play's Tick in place of an earlier play's.
        host.OnUpdate = play.Tick;
        Current = play;
        Log.Info(GameFlow.LogPrefix + "演示场景就绪 demo ready: " + play.characters.Count + " characters answer clicks");
        return play;
    }

    /// <summary>
    /// A missing group is skipped without an error; the count logged by Attach is then lower.
    /// </summary>
    private void Hook(string groupName, string[] shouts, bool isHero)
    {
        SceneObject? group = SceneObject.Find(groupName);
        if (group == null)
            return;
        IReadOnlyList<SceneObject> children = group.children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject character = children[i];
            // Only direct children with an animator answer clicks; other children are passed over
            // but still use up an index.
            if (character.GetComponent<SkeletonAnimator>() == null)
                continue;
            characters.Add(character);
            // The lines repeat in child order: with three shouts, child 3 gets 3 % 3 = 0, the
            // first again. Declared inside the loop, so each handler captures its own line and
            // character.
            string line = shouts[i % shouts.Length];
            MouseEvent events = character.AddComponent<MouseEvent>();
            events.OnMouseDownAct = () => React(character, line, isHero);
        }
    }

    private void MakeMarks()
    {
        SceneObject ringObject = new SceneObject(RingName);
        ring = ringObject.AddComponent<SpriteRenderer>();
        ring.texture = RingPicture();
        ring.size = new Vector2(1.4f, 0.42f);
        ring.sortingOrder = -50;
        ring.enabled = false;

        SceneObject markerObject = new SceneObject(MarkerName);
        marker = markerObject.AddComponent<TextRenderer>();
        marker.text = "▼";
        marker.fontSize = 0.45f;
        marker.color = MarkGold;
        marker.sortingOrder = 45;
        marker.enabled = false;

        SceneObject shoutObject = new SceneObject(ShoutName);
        shoutBack = shoutObject.AddComponent<ShapeRenderer>();
        shoutBack.size = new Vector2(2.6f, 0.46f);
        shoutBack.color = new Color(1f, 1f, 0.97f, 0.95f);
        shoutBack.sortingOrder = 46;
        shoutBack.enabled = false;
        SceneObject shoutText = new SceneObject(ShoutName + "/text");
        shoutText.SetParent(shoutObject);
        shout = shoutText.AddComponent<TextRenderer>();
        shout.fontSize = 0.3f;
        shout.color = new Color(0.12f, 0.1f, 0.16f, 1f);
        shout.sortingOrder = 47;
        shout.enabled = false;
    }

    /// <summary>A gold ring seen at a slant, as if painted on the ground around the chosen one's feet.</summary>
    private static Texture RingPicture()
    {
        const int Width = 64;
        const int Height = 20;
        Texture texture = new Texture(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Pixel centres are scaled to -1..1 on both axes, so the unit circle becomes an
                // ellipse filling the 64 by 20 picture. At y = 10, x = 0 gives r of about 0.99
                // (gold band) and x = 32 about 0.05 (faint fill); the corner pixel 0, 0 gives
                // about 1.37 and stays transparent.
                float dx = (x + 0.5f - Width / 2f) / (Width / 2f);
                float dy = (y + 0.5f - Height / 2f) / (Height / 2f);
                float r = MathF.Sqrt(dx * dx + dy * dy);
                Color c = new Color(0f, 0f, 0f, 0f);
                if (r <= 1f && r >= 0.72f)
                    c = MarkGold;
                else if (r < 0.72f)
                    c = new Color(MarkGold.r, MarkGold.g, MarkGold.b, 0.18f);
                texture.SetPixel(x, y, c);
            }
        }
        texture.Apply();
        return texture;
    }

    private void React(SceneObject character, string line, bool isHero)
    {
        chosen = character;
        shoutCount++;
        DemoBadge? badge = character.GetComponent<DemoBadge>();
        chosenBadge = badge;
        string name = badge == null ? character.name : badge.displayName;
        Log.Info(GameFlow.LogPrefix + "点击 clicked " + name + ": " + line);
        SkeletonAnimator? animation = character.GetComponent<SkeletonAnimator>();
        if (animation != null)
        {
            // The looping idle is queued on the same track, 0, so it follows the attack instead of
            // cutting it off.
            animation.state.SetAnimation(0, isHero ? "attack" : "attack1", false);
            animation.state.AddAnimation(0, "idle", true, 0f);
        }
        ring!.enabled = true;
        marker!.enabled = true;
        shout!.text = line;
        shout.enabled = true;
        shoutBack!.enabled = true;
        // Places the marks at once, so they don't show at the previous character's position until
        // the next update.
        Tick();
        // Only the latest shout may hide the bubble: an earlier one's timer runs out while a later one shows.
        int mine = shoutCount;
        // Timers are not cancelled, only outdated: with clicks at 0 s and 1 s, the first fires at
        // 1.6 s, finds 1 against 2 and does nothing; the second hides the bubble at 2.6 s.
        host.StartCoroutineRealTime(ShoutSeconds, _ =>
        {
            if (mine == shoutCount)
                HideShout();
        });
    }

    /// <summary>
    /// The ring and marker stay on, since the character remains chosen.
    /// </summary>
    private void HideShout()
    {
        shout!.enabled = false;
        shoutBack!.enabled = false;
    }

    /// <summary>Each frame: the marks follow the chosen character, and the marker bobs over its name.</summary>
    private void Tick()
    {
        if (chosen == null || ring == null || marker == null || shoutBack == null || shout == null)
            return;
        Vector3 feet = chosen.position;
        ring.sceneObject.position = new Vector3(feet.x, feet.y + 0.02f, 0f);
        Vector3 top = chosenBadge == null ? feet + new Vector3(0f, 2f, 0f) : chosenBadge.top;
        // One bob takes about 1.05 s (2π / 6) and moves the marker between 0.04 and 0.16 above the
        // top; the bubble, at 0.62, keeps still.
        float bob = 0.06f * MathF.Sin(GameTime.realtimeSinceStartup * 6f);
        marker.sceneObject.position = new Vector3(top.x, top.y + 0.1f + bob, 0f);
        Vector3 bubble = new Vector3(top.x, top.y + 0.62f, 0f);
        shoutBack.sceneObject.position = bubble;
        shout.sceneObject.position = bubble;
    }
}
