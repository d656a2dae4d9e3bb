using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Dialogs;
using Veltrane.Game.Hud;
using Veltrane.Game.Menu;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Ui;

namespace Veltrane.Content.Tests.Ui;

/// <summary>One thing a player reads or clicks on a screen: its name, its pixels (origin top-left) and its text.</summary>
public sealed record ScreenItem(string Name, Rect Rect, string Text, Transform? Node, bool Clickable);

/// <summary>
/// Walks the game's screens in the order a player meets them, in one engine: the menu, the loading panel, the
/// city in free ride, the whole map, pause, the missions list, a briefing, a mission with the wrong-way sign,
/// the win and lost dialogs, and the garage. At each it calls back with the screen's name.
/// </summary>
public static class ScreenTour
{
    public static readonly string[] Screens =
        ["menu", "loading", "hud-free", "map", "pause", "missions", "briefing", "hud-mission", "win", "lost", "garage"];

    public static readonly (int W, int H)[] Sizes = [(1280, 720), (1920, 1080), (960, 540), (720, 720)];

    /// <summary>An engine with the game's content and a fresh data folder, its screen <paramref name="w"/> × <paramref name="h"/>.</summary>
    public static Engine Game(int w, int h)
    {
        var engine = TestGame.Create("tour");
        engine.GetModule<RenderModule>()!.Display.SetSize(w, h);
        return engine;
    }

    /// <summary>Runs the tour; <paramref name="frame"/> advances one frame, <paramref name="at"/> sees each screen.</summary>
    public static void Run(Engine engine, Action frame, Action<string> at)
    {
        void Frames(int n) { for (int i = 0; i < n; i++) frame(); }
        void Until(Func<bool> done, int most = 6000)
        {
            for (int i = 0; i < most && !done(); i++) frame();
            if (!done()) throw new InvalidOperationException("The tour did not reach its next screen.");
        }
        void Seconds(float s) { float end = engine.Clock.UnscaledTime + s; Until(() => engine.Clock.UnscaledTime >= end); }
        static void Press(string name) => GameObject.Find(name)!.GetComponent<Button>()!.Press();

        engine.Scenes.Load("Menu");
        Frames(3);
        var menu = GameObject.Find("Menu")!.GetComponent<Menu46>()!;
        if (menu.StepDraw != "Menu") Press("Confirm");
        Frames(3);
        at("menu");

        Press("Play");
        Until(() => menu.StepLoading == 2);
        Frames(3);
        at("loading");

        Press("Go");
        Until(() => engine.Scenes.ActiveSceneName == "FreeFlight");
        Until(() => Config.Step is GameStep.Ready or GameStep.Driving);
        Seconds(1f);
        at("hud-free");

        var map = GameObject.Find(ObjectNames.MapButton)!.GetComponent<MapGui>()!;
        map.wholemapShow();
        Seconds(0.5f);
        at("map");
        map.Close();
        Seconds(0.5f);

        var pause = GameObject.Find("PauseBox")!.GetComponent<PauseGui>()!;
        pause.askForPause();
        Frames(3);
        at("pause");
        pause.askForPause();
        Frames(3);

        var missions = Config.myMissionManager!;
        missions.onClickMissionsShow();
        Frames(3);
        at("missions");

        var briefing = GameObject.Find("LoadingMissionBox")!.GetComponent<LoadingMissionGui>()!;
        var cards = GameObject.Find("MissionsBox")!.GetComponent<MissionsGui>()!;
        cards.Cards[0].OnClickBT();
        Until(() => briefing.BtGo!.ActiveInHierarchy);
        Frames(3);
        at("briefing");

        missions.onClickLaunchMission();
        Until(() => Config.MissionStep == MissionStage.Running);
        var hud = Config.MyPlayer!.carPhysics!.driftManager!;
        hud.UpdateWrongWay(true);
        hud.canvasWheelAll!.SetActive(true);
        hud.textPoint!.Value = "1 234";
        hud.textFactor!.Value = "2X";
        Frames(3);
        at("hud-mission");

        hud.UpdateWrongWay(false);
        Config.winNbStar = 2;
        Config.currentScore = 6650;
        Config.currentScore2 = 14;
        missions.WinMission();
        var dialogs = GameObject.Find("GuiManager")!.GetComponent<ManageDialog>()!;
        Until(() => dialogs.WinUI!.ActiveInHierarchy);
        Seconds(4f);
        at("win");

        missions.onClickWinEndMission();
        Frames(3);
        missions.onClickMissionsShow();
        Frames(3);
        cards.Cards[1].OnClickBT();
        Until(() => briefing.BtGo!.ActiveInHierarchy);
        missions.onClickLaunchMission();
        Until(() => Config.MissionStep == MissionStage.Running);
        missions.LostMission();
        Until(() => dialogs.LostUI!.ActiveInHierarchy);
        Seconds(1.5f);
        at("lost");

        engine.Scenes.Load("Garage");
        Seconds(1.5f);
        at("garage");
    }

    /// <summary>
    /// What the screen shows now: the visible texts and buttons of the active canvases (texts by the extent
    /// of their lines), a few HUD pictures that must stay clear, and the immediate-mode labels and buttons of
    /// the last frame.
    /// </summary>
    public static List<ScreenItem> Visible(Engine engine, IReadOnlyList<GuiDrawn> gui)
    {
        var display = engine.GetModule<RenderModule>()!.Display;
        var size = new Vector2(display.Width, display.Height);
        var items = new List<ScreenItem>();
        foreach (var canvas in EngineObject.FindObjectsOfType<Canvas>())
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            foreach (var graphic in canvas.GetComponentsInChildren<Graphic>())
            {
                if (!graphic.IsActiveAndEnabled || graphic.DrawColor.A < 0.05f) continue;
                var rt = graphic.RectTransform;
                if (graphic is Text text)
                {
                    if (text.PlainText.Trim().Length == 0 || rt.Rect.Width <= 0) continue;
                    items.Add(new ScreenItem(NameOf(rt.Transform), Ink(text, size.Y), text.PlainText, rt.Transform, false));
                }
                else if (graphic.GetComponent<Button>() is { } button && button.IsActiveAndEnabled && button.IsInteractable)
                    items.Add(new ScreenItem(NameOf(rt.Transform), TopLeft(rt.GetScreenRect(), size.Y), "", rt.Transform, true));
                else if (KeptClear.Contains(graphic.GameObject.Name))
                    items.Add(new ScreenItem(NameOf(rt.Transform), TopLeft(rt.GetScreenRect(), size.Y), "", rt.Transform, false));
            }
        }
        foreach (var d in gui)
            if (d.Kind == "Button" || !string.IsNullOrWhiteSpace(d.Text))
                items.Add(new ScreenItem(d.Owner + ":" + d.Kind + (d.Text is { Length: > 0 } t ? " \"" + t + "\"" : ""), d.Rect, d.Text ?? "", null, d.Kind == "Button"));
        return items;
    }

    /// <summary>HUD pictures that carry meaning without a text: the wrong-way sign and the mission's arrow.</summary>
    private static readonly HashSet<string> KeptClear = ["WrongWay", "fleche"];

    /// <summary>Where a text's lines are, in its rectangle by its alignment, screen pixels from the top-left.</summary>
    private static Rect Ink(Text text, float screenHeight)
    {
        var rt = text.RectTransform;
        var r = TopLeft(rt.GetScreenRect(), screenHeight);
        float k = rt.Rect.Width > 0 ? r.Width / rt.Rect.Width : 1f;
        float w = MathF.Min(r.Width, text.PreferredWidth * k), h = MathF.Min(r.Height, text.PreferredHeight * k);
        int a = (int)text.Alignment;
        float x = (a % 3) switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2f, _ => r.X + r.Width - w };
        float y = (a / 3) switch { 0 => r.Y, 1 => r.Y + (r.Height - h) / 2f, _ => r.Y + r.Height - h };
        return new Rect(x, y, w, h);
    }

    private static Rect TopLeft(Rect bottomLeft, float screenHeight) =>
        new(bottomLeft.X, screenHeight - bottomLeft.Y - bottomLeft.Height, bottomLeft.Width, bottomLeft.Height);

    private static string NameOf(Transform t)
    {
        var names = new List<string>();
        for (var at = t; at != null; at = at.Parent) names.Add(at.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>What is wrong with a screen: items off the screen, and unrelated items that overlap.</summary>
    public static List<string> Problems(IReadOnlyList<ScreenItem> items, Vector2 screen, float slack = 1f)
    {
        var problems = new List<string>();
        foreach (var i in items)
            if (i.Rect.X < -slack || i.Rect.Y < -slack || i.Rect.X + i.Rect.Width > screen.X + slack || i.Rect.Y + i.Rect.Height > screen.Y + slack)
                problems.Add($"{i.Name} {Show(i.Rect)} leaves the {screen.X}x{screen.Y} screen");
        for (int a = 0; a < items.Count; a++)
            for (int b = a + 1; b < items.Count; b++)
            {
                var (p, q) = (items[a], items[b]);
                if (Related(p.Node, q.Node)) continue;
                float ox = MathF.Min(p.Rect.X + p.Rect.Width, q.Rect.X + q.Rect.Width) - MathF.Max(p.Rect.X, q.Rect.X);
                float oy = MathF.Min(p.Rect.Y + p.Rect.Height, q.Rect.Y + q.Rect.Height) - MathF.Max(p.Rect.Y, q.Rect.Y);
                if (ox > slack && oy > slack) problems.Add($"{p.Name} {Show(p.Rect)} overlaps {q.Name} {Show(q.Rect)}");
            }
        return problems;
    }

    /// <summary>One inside the other (a button and its caption): not an overlap.</summary>
    private static bool Related(Transform? a, Transform? b)
    {
        if (a == null || b == null) return false;
        for (var t = a; t != null; t = t.Parent) if (t == b) return true;
        for (var t = b; t != null; t = t.Parent) if (t == a) return true;
        return false;
    }

    private static string Show(Rect r) => FormattableString.Invariant($"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})");
}
