/*
 * Counts glyph atlas rebuilds in a real window, and skips itself when DisplayProbe gives a reason
 * why no display is available. The engine loop is static, so it is reset before and after the
 * test.
 */
using Tidewell.Engine;

namespace Tidewell.Engine.Tests.Rendering;

/// <summary>Opens the real window; needs the X display the test run has (CI runs under xvfb-run -a).</summary>
public sealed class WindowFontTests : IDisposable
{
    public WindowFontTests() => EngineLoop.Reset();
    public void Dispose() => EngineLoop.Reset();

    [Fact]
    public void TheGlyphAtlasGrowsOncePerFrameWithNewTextAndNeverOnSteadyFrames()
    {
        if (DisplayProbe.WhyNoDisplay() is { } reason) Assert.Skip(reason);
        using var window = new WindowBackend();
        var renderSystem = new RenderSystem(window);
        renderSystem.Install();
        new SceneObject("camera").AddComponent<Camera>();
        foreach (string text in new[] { "Tidewell 潮汐", "英雄 hero", "怪物 monster" })
            new SceneObject(text) { position = new Vector3(0f, 0f) }.AddComponent<TextRenderer>().text = text;

        // All three texts bring new glyphs, yet they share a single rebuild in this frame.
        EngineLoop.Step(1 / 60f);
        int first = window.FontRebuilds;
        EngineLoop.Step(1 / 60f);
        EngineLoop.Step(1 / 60f);
        int steady = window.FontRebuilds;
        // Neither character occurs in the earlier texts, so the next frame needs a second rebuild.
        new SceneObject("new").AddComponent<TextRenderer>().text = "卡牌";
        EngineLoop.Step(1 / 60f);

        Assert.Equal((1, 1, 2), (first, steady, window.FontRebuilds));
        renderSystem.Uninstall();
    }
}
