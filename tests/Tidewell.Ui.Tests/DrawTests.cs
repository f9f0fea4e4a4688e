/*
 * Checks what the UI sends to the render backend: the drawing order, what is left out, which
 * render system receives it and how it scales to a smaller screen. The tests build the card panel,
 * step a frame and search the draws recorded for that frame. IndexOf turns a draw into its
 * position, so order becomes a comparison of numbers.
 */
using Tidewell.Engine;
using Tidewell.Ui;

namespace Tidewell.Ui.Tests;

public sealed class DrawTests : UiTestBase
{
    [Fact]
    public void The_ui_draws_after_the_world_parents_before_children_in_child_order()
    {
        var camera = new SceneObject("camera");
        camera.AddComponent<Camera>();
        new SceneObject("box").AddComponent<ShapeRenderer>();
        (_, UiList list) = BuildCardPanel();
        list.GetChildAt(0).icon = "ui://Lib/hero1101";
        Frame();

        IReadOnlyList<RecordedDraw> draws = Backend.LastFrame;
        int panelBg = IndexOf(draws, d => d.Kind == DrawKind.Rectangle && d.Rect == new ScreenRect(0, 0, 1280, 720));
        // IndexOf gives -1 when nothing matches, so being above 0 proves both that the background
        // was drawn and that something came before it.
        Assert.True(panelBg > 0, "the world's shape comes first, then the panel's background");
        int firstFrame = IndexOf(draws, d => d.Kind == DrawKind.Rectangle && d.Rect == new ScreenRect(40, 60, 150, 118) && d.Outline == 0f);
        int firstIcon = IndexOf(draws, d => d.Kind == DrawKind.Sprite);
        // The second card sits 160 to the right of the first, 150 of width plus a gap of 10, so x
        // goes from 40 to 200.
        int secondFrame = IndexOf(draws, d => d.Kind == DrawKind.Rectangle && d.Rect == new ScreenRect(200, 60, 150, 118) && d.Outline == 0f);
        int button = IndexOf(draws, d => d.Kind == DrawKind.Text && d.Text == "换一批 Shuffle");
        // As panelBg is above 0, each later index in the chain must be above 0 as well, so a
        // missing draw, which gives -1, fails here too.
        Assert.True(panelBg < firstFrame && firstFrame < firstIcon && firstIcon < secondFrame && secondFrame < button);
        Assert.Equal(25, draws.Count(d => d.Kind == DrawKind.Text && d.Size == 16f)); // a quality label per card
        Assert.Contains(draws, d => d.Text == "卡牌测试 Card Test");
    }

    [Fact]
    public void Hidden_or_transparent_objects_are_not_drawn()
    {
        (UiComponent panel, UiList list) = BuildCardPanel();
        list.visible = false;
        panel.GetChild("title")!.alpha = 0f;
        Frame();
        Assert.DoesNotContain(Backend.LastFrame, d => d.Text is "普通" or "卡牌测试 Card Test");
        // The button's text must still be there, otherwise an empty frame would pass the check
        // above.
        Assert.Contains(Backend.LastFrame, d => d.Text == "换一批 Shuffle");
    }

    [Fact]
    public void The_ui_finds_a_render_system_installed_after_it_was_built_and_leaves_one_uninstalled()
    {
        // Uninstalled before the panel is built, so the UI starts with no render system to attach
        // to.
        Render.Uninstall();
        BuildCardPanel();
        Frame();
        Assert.Empty(Backend.LastFrame);

        Render.Install();
        Frame();
        int drawn = Backend.LastFrame.Count;
        // A loose lower bound that rules out a nearly empty frame; the exact count is then the
        // reference for the next two switches.
        Assert.True(drawn > 100);

        // The second system has its own backend, so its draws are counted apart from those of the
        // first.
        var other = new RenderSystem(new HeadlessBackend(), () => Host.Clock.ElapsedSeconds);
        other.Install();
        Frame();
        Assert.Equal(drawn, ((HeadlessBackend)other.Backend).LastFrame.Count);
        Render.Install();
        Frame();
        Assert.Equal(drawn, Backend.LastFrame.Count); // drawn by one system at a time, never twice
    }

    public sealed class HalfSizeScreen : UiTestBase
    {
        /// <summary>
        /// Half the design width but two thirds of its height, so the two axes ask for different
        /// scales and the smaller one, 0.5, wins.
        /// </summary>
        public HalfSizeScreen() : base(640, 480) { }

        [Fact]
        public void The_design_resolution_is_scaled_to_fit_and_clicks_map_back()
        {
            (UiComponent panel, _) = BuildCardPanel();
            int clicks = 0;
            panel.GetChild("changebtn")!.onClick.Add(() => clicks++);
            Frame();

            Assert.Equal(0.5f, UiRoot.contentScaleFactor); // min(640 / 1280, 480 / 720)
            // The root is the screen divided by the scale: 640 / 0.5 = 1280 and 480 / 0.5 = 960,
            // so it is taller than the 720 of the design.
            Assert.Equal((1280f, 960f), (UiRoot.instance.width, UiRoot.instance.height));
            Assert.Contains(Backend.LastFrame, d => d.Kind == DrawKind.Rectangle && d.Rect == new ScreenRect(450, 150, 120, 36));
            Click(new Vector2(510, 168)); // the button's centre, (1020, 336) in design units
            Assert.Equal(1, clicks);
        }
    }

    /// <summary>
    /// Position of the first draw that matches, or -1 if none does.
    /// </summary>
    private static int IndexOf(IReadOnlyList<RecordedDraw> draws, Func<RecordedDraw, bool> match)
    {
        for (int i = 0; i < draws.Count; i++) if (match(draws[i])) return i;
        return -1;
    }
}
