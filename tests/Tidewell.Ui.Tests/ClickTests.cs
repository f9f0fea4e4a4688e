/*
 * Drives pointer presses and releases through the headless backend and checks which click
 * listeners run, how often and in what order. The tests build the card panel with the base class,
 * attach listeners, then step frames with Click or set the pointer by hand when the state between
 * press and release matters. Listeners write to captured locals, which the assertions read once
 * the frames have run. ButtonOf links the object that was hit to the button that holds it.
 */
using Tidewell.Engine;
using Tidewell.Ui;

namespace Tidewell.Ui.Tests;

public sealed class ClickTests : UiTestBase
{
    [Fact]
    public void A_press_and_release_over_the_button_calls_both_kinds_of_listener_once()
    {
        (UiComponent panel, _) = BuildCardPanel();
        UiButton button = panel.GetChild("changebtn")!.asButton!;
        int plain = 0;
        EventContext? seen = null;
        button.onClick.Add(() => plain++);
        button.onClick.Add(c => seen = c);
        Frame();

        Click(ScreenCentre(button));

        Assert.Equal(1, plain);
        Assert.NotNull(seen);
        Assert.Same(button, seen!.sender);
        Assert.Equal("onClick", seen.type);
        Assert.Same(button, ButtonOf(seen.initiator)); // the title text under the pointer, inside the button
    }

    [Fact]
    public void Releasing_away_from_the_button_or_removing_the_listener_gives_no_click()
    {
        (UiComponent panel, _) = BuildCardPanel();
        UiButton button = panel.GetChild("changebtn")!.asButton!;
        int clicks = 0;
        UiEventCallback count = () => clicks++;
        button.onClick.Add(count);
        button.onClick.Add(count); // the same listener twice is one listener
        Frame();

        // The press lands on the button but the release lands at (5, 5), outside it, so the count
        // must stay 0: a click needs both ends on the button.
        Click(ScreenCentre(button), new Vector2(5, 5));
        Assert.Equal(0, clicks);
        Click(ScreenCentre(button));
        // One full click gives 1 and not 2, which proves that the second Add of the same delegate
        // had no effect.
        Assert.Equal(1, clicks);
        button.onClick.Remove(count);
        Click(ScreenCentre(button));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_button_is_down_while_held_and_the_click_bubbles_to_the_panel()
    {
        (UiComponent panel, _) = BuildCardPanel();
        UiButton button = panel.GetChild("changebtn")!.asButton!;
        var order = new List<string>();
        button.onClick.Add(() => order.Add("button"));
        panel.onClick.Add(c => order.Add("panel from " + c.initiator.name));
        Frame();

        // Press and release are set by hand, with a frame after each, because Click would run both
        // frames before the held state could be read.
        Backend.SetPointer(ScreenCentre(button), true);
        Frame();
        Assert.True(button.isDown);
        Assert.Equal("down", button.GetController("button")!.selectedPage);
        Backend.SetPointer(ScreenCentre(button), false);
        Frame();

        Assert.False(button.isDown);
        // The button's own listener runs before the panel's. The initiator stays the innermost
        // object hit, here the button's title child, even when the panel's listener receives the
        // event.
        Assert.Equal(["button", "panel from title"], order);
    }

    [Fact]
    public void After_a_world_reset_the_stage_is_made_again_when_the_ui_is_shown()
    {
        (UiComponent panel, _) = BuildCardPanel();
        int clicks = 0;
        panel.GetChild("changebtn")!.onClick.Add(() => clicks++);
        EngineLoop.Reset();
        // The panel built before the reset is kept and added to the root again below, so this also
        // checks that its listener outlives the reset.
        Render.Install();

        UiRoot.instance.AddChild(panel);
        Click(ScreenCentre(panel.GetChild("changebtn")!));

        Assert.Equal(1, clicks);
        Assert.NotNull(SceneObject.Find("[UiStage]"));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_next_one_still_runs()
    {
        (UiComponent panel, _) = BuildCardPanel();
        UiButton button = panel.GetChild("changebtn")!.asButton!;
        bool second = false;
        // The throwing listener is added first on purpose: if its exception ended the dispatch,
        // the second flag would stay false.
        button.onClick.Add(() => throw new InvalidOperationException("boom"));
        button.onClick.Add(() => second = true);
        Frame();
        Click(ScreenCentre(button));
        Assert.True(second);
        Assert.Contains(Log.Entries, e => e.Exception is InvalidOperationException);
    }

    [Fact]
    public void The_shuffle_handler_gives_every_row_one_picture_from_Lib()
    {
        (UiComponent panel, UiList list) = BuildCardPanel();
        string[] heroes = UiPackage.GetByName("Lib")!.itemList.Select(i => i.name).ToArray();
        // A fixed seed makes the picks repeatable from run to run.
        var random = new Random(7);
        panel.GetChild("changebtn")!.onClick.Add(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                string url = UiPackage.GetItemURL("Lib", heroes[random.Next(heroes.Length)])!;
                // Cards lie row by row, so row i, column j is child 5 * i + j: row 2, column 3 is
                // child 13.
                for (int j = 0; j < 5; j++) list.GetChildAt(5 * i + j).icon = url;
            }
        });
        Frame();
        Assert.All(Enumerable.Range(0, 25), k => Assert.Null(list.GetChildAt(k).icon));

        Click(ScreenCentre(panel.GetChild("changebtn")!));

        for (int i = 0; i < 5; i++)
        {
            string? url = list.GetChildAt(5 * i).icon;
            Assert.StartsWith("ui://Lib/hero", url);
            // Each card is compared only with the first of its own row, since two rows may draw
            // the same picture by chance.
            Assert.All(Enumerable.Range(0, 5), j => Assert.Equal(url, list.GetChildAt(5 * i + j).icon));
            Assert.NotNull(list.GetChildAt(5 * i).asCom!.GetChild("icon")!.asLoader!.texture);
        }
    }

    /// <summary>
    /// Walks up from the object itself through its parents and returns the nearest button. A null
    /// start, or a chain without a button, gives null.
    /// </summary>
    private static UiButton? ButtonOf(UiObject? o)
    {
        for (; o is not null; o = o.parent) if (o is UiButton b) return b;
        return null;
    }
}
