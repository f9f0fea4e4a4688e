/*
 * Gives each UI test its own engine, UI root, log and headless screen, and the helpers to build
 * the card panel and click on it. xUnit creates a new instance per test, so the constructor and
 * Dispose run around each one. Both reset the static engine, UI and data folder state, which would
 * otherwise leak between tests. Input goes in through Backend, a frame of Host processes it, and
 * results are read from the objects, Backend or Log.
 */
using Tidewell.Engine;
using Tidewell.Ui;

namespace Tidewell.Ui.Tests;

/// <summary>A fresh engine and UI with a 1280 × 720 headless screen installed as the render system.</summary>
public abstract class UiTestBase : IDisposable
{
    public const string LibPath = "Assets/Tidewell/bundle/ui/Lib";
    public const string TestPath = "Assets/Tidewell/bundle/ui/test";

    protected UiTestBase() : this(1280, 720) { }

    protected UiTestBase(int screenWidth, int screenHeight)
    {
        // The resets come before the log, host and render system are made, so those belong to the
        // fresh state.
        EngineLoop.Reset();
        UiRoot.Reset();
        DataFolders.Reset();
        Log = new MemoryLogSink();
        EngineLog.AddSink(Log);
        Host = new HeadlessHost();
        Backend = new HeadlessBackend(screenWidth, screenHeight);
        Render = new RenderSystem(Backend, () => Host.Clock.ElapsedSeconds);
        Render.Install();
    }

    protected HeadlessHost Host { get; }
    protected HeadlessBackend Backend { get; }
    protected RenderSystem Render { get; }
    protected MemoryLogSink Log { get; }

    protected void Frame() => Host.StepFrame(1f / 30f);

    /// <summary>Presses and releases the pointer at a screen point, one frame each.</summary>
    protected void Click(Vector2 screen) => Click(screen, screen);

    /// <summary>
    /// The press gets a frame of its own before the release; with both set before one frame, only
    /// the released state would be left to see.
    /// </summary>
    protected void Click(Vector2 pressAt, Vector2 releaseAt)
    {
        Backend.SetPointer(pressAt, true);
        Frame();
        Backend.SetPointer(releaseAt, false);
        Frame();
    }

    /// <summary>The card panel as the demo scene builds it: packages, panel on the root, 25 cards in row order.</summary>
    protected (UiComponent panel, UiList list) BuildCardPanel()
    {
        UiRoot.SetDesignResolution(1280, 720, UiScreenMatch.MatchWidthOrHeight);
        UiConfig.defaultFont = "Font";
        UiConfig.inputCaretSize = 0;
        UiConfig.defaultScrollBarDisplay = UiScrollBarDisplay.Visible;
        // Packages must be loaded before CreateObject, which returns null for a package it does
        // not know.
        UiPackage.AddPackage(LibPath);
        UiPackage.AddPackage(TestPath);
        UiComponent panel = UiPackage.CreateObject("test", "CardTestPanel")!.asCom!;
        UiRoot.instance.AddChild(panel);
        UiList list = panel.GetChild("list")!.asList!;
        for (int i = 0; i < 5; i++)
            for (int j = 0; j < 5; j++)
            {
                // The outer loop is the row and the inner one the column, so the card for (i, j)
                // becomes child 5 * i + j. Other tests depend on this order.
                UiComponent card = list.AddItemFromPool().asCom!;
                card.GetController("c1")!.selectedIndex = i;
                card.GetController("quality")!.selectedIndex = j;
            }
        return (panel, list);
    }

    /// <summary>Centre of an object on screen, in pixels.</summary>
    protected static Vector2 ScreenCentre(UiObject o)
    {
        // The local centre is turned into global design units and then scaled to pixels: at scale
        // 0.5, (1020, 336) becomes (510, 168).
        Vector2 g = o.LocalToGlobal(new Vector2(o.width * 0.5f, o.height * 0.5f));
        return new Vector2(g.x * UiRoot.contentScaleFactor, g.y * UiRoot.contentScaleFactor);
    }

    public virtual void Dispose()
    {
        // Undoes the constructor's global changes, so a subclass that overrides this must still
        // call it.
        Render.Uninstall();
        UiRoot.Reset();
        EngineLog.RemoveSink(Log);
        EngineLoop.Reset();
        DataFolders.Reset();
        GC.SuppressFinalize(this);
    }
}
