/*
 * Checks the extension methods that start tweens directly on scene objects and renderers: move,
 * scale, colour and fade. Each test calls a shortcut, plays frames and reads the property back, or
 * destroys the object and checks that the tween ends without a log entry. Shortcuts gives the
 * three renderer types one common shape, so a single theory tests them all. Ease.Linear is set
 * wherever a half-way value is compared, as that makes it the plain midpoint.
 */
using Tidewell.Engine;

namespace Tidewell.Tween.Tests.Shortcuts;

public sealed class ShortcutTests : TweenTest
{
    [Fact]
    public void ASceneObjectMovesAndScalesAndIsTheTarget()
    {
        var o = new SceneObject("o") { position = new Vector3(1f, 1f, 0f) };
        Tweener move = o.TweenMove(new Vector3(3f, 5f, 0f), 1f).SetEase(Ease.Linear);
        o.TweenScale(3f, 1f).SetEase(Ease.Linear);
        Frames(2);
        Assert.Equal(new Vector3(2f, 3f, 0f), o.position);
        // TweenScale takes one number for all three axes: half way from 1 to 3 is 2 on each.
        Assert.Equal(new Vector3(2f, 2f, 2f), o.scale);
        Assert.Same(o, move.target);
        // Both shortcuts set the object as target without being told to, so killing by object
        // finds the two of them.
        Assert.Equal(2, TweenManager.Kill(o));
    }

    public static TheoryData<string> Renderers => new("sprite", "shape", "text");

    // Colour and fade shortcuts of each renderer, read back through one pair of delegates.
    private static (Func<Color> get, Action<Color> set, Func<Color, float, Tweener> colorTo, Func<float, float, Tweener> fadeTo)
        Shortcuts(SceneObject o, string kind)
    {
        // The returned delegates are bound to the component added here, so the caller needs
        // neither its type nor a reference to it. The default branch serves "text".
        switch (kind)
        {
            case "sprite":
            {
                var r = o.AddComponent<SpriteRenderer>();
                return (() => r.color, c => r.color = c, r.TweenColor, r.TweenFade);
            }
            case "shape":
            {
                var r = o.AddComponent<ShapeRenderer>();
                return (() => r.color, c => r.color = c, r.TweenColor, r.TweenFade);
            }
            default:
            {
                var r = o.AddComponent<TextRenderer>();
                return (() => r.color, c => r.color = c, r.TweenColor, r.TweenFade);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Renderers))]
    public void RendererColoursTweenAndFadeOnlyTouchesAlpha(string kind)
    {
        var o = new SceneObject("o");
        var (get, set, colorTo, fadeTo) = Shortcuts(o, kind);
        set(new Color(0f, 0f, 0f, 1f));
        colorTo(new Color(1f, 0.5f, 0f, 1f), 1f).SetEase(Ease.Linear);
        // Must be started after the colour tween: both write alpha, and the later one has the last
        // word in each frame.
        fadeTo(0f, 1f).SetEase(Ease.Linear);
        Frames(2);
        Color half = get();
        // Half way from black to (1, 0.5, 0) gives 0.5 red and 0.25 green. Alpha is left for the
        // final check.
        Assert.Equal(0.5f, half.r, Precision);
        Assert.Equal(0.25f, half.g, Precision);
        Frames(2);
        Color end = get();
        Assert.Equal(1f, end.r, Precision);
        Assert.Equal(0.5f, end.g, Precision);
        // The colour tween also writes alpha 1 each frame; the fade runs after it and wins.
        Assert.Equal(0f, end.a, Precision);
    }

    [Fact]
    public void AFadeOfARendererWhoseObjectIsDestroyedStopsQuietly()
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<SpriteRenderer>();
        Tweener fade = r.TweenFade(0f, 1f);
        Frames(1);
        // Destroys the object and not the renderer, so the fade has to notice the loss through the
        // component's owner.
        SceneObject.Destroy(o);
        Frames(1);
        Assert.False(fade.isActive);
        // Stricter than a check for warnings: no entry of any level may be logged.
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void ShortcutsRefuseAMissingObject()
    {
        // Extension methods can be called on null, so the shortcut itself must check and name the
        // missing argument; the casts only select the overload.
        Assert.Throws<ArgumentNullException>(() => ((SceneObject)null!).TweenMove(Vector3.zero, 1f));
        Assert.Throws<ArgumentNullException>(() => ((TextRenderer)null!).TweenFade(0f, 1f));
    }
}
