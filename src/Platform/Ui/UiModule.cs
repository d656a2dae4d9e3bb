using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Input;
using Veltrane.Platform.Rendering;

namespace Veltrane.Platform.Ui;

/// <summary>
/// The retained UI of an engine: it lays out every canvas, draws them through the overlay at the start of the
/// GUI stage (so immediate-mode GUI draws over them), and routes the pointer to UI handlers in the UI stage.
/// The mouse's left button is pointer 0; it works whatever the time scale.
/// Pointer routing: the topmost raycast target under the pointer (highest canvas sorting order, then the
/// later element in hierarchy order) takes it, even when it is not interactable, so a panel blocks the
/// controls under it. Each event goes to the nearest object, from the hit element up, that handles it.
/// The first enabled canvas makes it if the host has not; hosts add it at start-up with <see cref="Of"/>, since a
/// canvas made during a module pass (a physics callback) would add a module inside the engine's module loop.
/// </summary>
public sealed class UiModule : EngineModule
{
    private readonly List<Canvas> canvases = new();
    // The drawn elements in draw order, kept until the hierarchy changes or the canvases re-sort.
    private readonly List<Graphic> drawList = new();
    private readonly List<Canvas> rootCanvases = new(), drawnCanvases = new();
    private int drawListVersion = -1;
    private PointerEventData? press;
    private GameObject? clickTarget, hovered;
    private Vector2 lastPosition;

    // After the renderer's scene stage (which has its own order) and before the GUI module's.
    public override int Order => 900;

    public static UiModule Of(Engine engine) => engine.GetModule<UiModule>() ?? engine.AddModule(new UiModule());

    /// <summary>Pixels: the renderer's display, or the input's screen size when nothing draws.</summary>
    public Vector2 ScreenSize => ScreenPixels.Size(Engine);

    /// <summary>The selected control's object: set when a press begins on a control, cleared by a press elsewhere.</summary>
    public GameObject? CurrentSelected { get; set; }

    /// <summary>True when, at the last routing, the pointer was over a raycast target.</summary>
    public bool IsPointerOverElement { get; private set; }

    /// <summary>The current press, or null while the pointer is up.</summary>
    public PointerEventData? CurrentPress => press;

    internal IOverlayRenderer? Overlay => ScreenPixels.Overlay(Engine);

    /// <summary>Width and height in pixels of one line of text at a font size.</summary>
    public Vector2 Measure(string text, int fontSize) => ScreenPixels.Measure(Engine, text, fontSize);

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
        drawListVersion = -1;
    }

    internal void Unregister(Canvas c)
    {
        canvases.Remove(c);
        drawListVersion = -1;
    }

    /// <summary>Enabled root canvases in drawing order (bottom first).</summary>
    public IReadOnlyList<Canvas> RootCanvases() => SortedRootCanvases().ToList();

    // Reused from call to call; insertion-sorted, which keeps equal orders in creation order without allocating.
    private List<Canvas> SortedRootCanvases()
    {
        rootCanvases.Clear();
        foreach (var c in canvases)
            if (c.Exists() && c.IsActiveAndEnabled && c.IsRootCanvas) rootCanvases.Add(c);
        for (int i = 1; i < rootCanvases.Count; i++)
        {
            var c = rootCanvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, rootCanvases[j])) { rootCanvases[j + 1] = rootCanvases[j]; j--; }
            rootCanvases[j + 1] = c;
        }
        return rootCanvases;
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.creationIndex < b.creationIndex;

    /// <summary>Layout groups, then rectangles, of every canvas, parents before children.</summary>
    public void UpdateLayout()
    {
        foreach (var c in SortedRootCanvases()) LayoutTree(c.Transform);
    }

    private static void LayoutTree(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || t.IsDestroyed) return;
        go.GetComponent<RectTransform>()?.ApplyToTransform();
        foreach (var c in go.components)
            if (c is LayoutGroup { destroyed: false, Enabled: true } g) g.ApplyLayout();
        foreach (var child in t.Children) LayoutTree(child);
    }

    /// <summary>Every drawn element in drawing order (bottom first).</summary>
    public List<Graphic> GraphicsInDrawOrder() => new(DrawList());

    /// <summary>
    /// The drawn elements in drawing order, rebuilt only when an object or component came, went, moved in
    /// the hierarchy, or was switched on or off, or when the root canvases changed order.
    /// </summary>
    internal List<Graphic> DrawList()
    {
        var roots = SortedRootCanvases();
        bool same = drawListVersion == Engine.StructureVersion && roots.Count == drawnCanvases.Count;
        for (int i = 0; same && i < roots.Count; i++) same = roots[i] == drawnCanvases[i];
        if (same) return drawList;
        drawList.Clear();
        drawnCanvases.Clear();
        foreach (var c in roots)
        {
            drawnCanvases.Add(c);
            Collect(c.Transform, drawList);
        }
        drawListVersion = Engine.StructureVersion;
        DrawListBuilds++;
        return drawList;
    }

    /// <summary>How many times the draw list was rebuilt, for tests and the bench.</summary>
    public int DrawListBuilds { get; private set; }

    private static void Collect(Transform t, List<Graphic> into)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || t.IsDestroyed) return;
        foreach (var c in go.components)
            if (c is Graphic { destroyed: false, Enabled: true } g) into.Add(g);
        foreach (var child in t.Children) Collect(child, into);
    }

    /// <summary>The topmost raycast target at a screen point (origin bottom-left), or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var all = DrawList();
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var g = all[i];
            if (!g.RaycastTarget || !CanvasGroup.AllowsRaycast(g.Transform)) continue;
            if (g.HitTest(screen)) return g;
        }
        return null;
    }

    protected internal override void Draw(DrawStage stage)
    {
        if (stage == DrawStage.GuiBegin)
        {
            var overlay = Overlay;
            if (overlay == null || canvases.Count == 0) return;
            UpdateLayout();
            drawContext ??= new UiDrawContext();
            drawContext.Overlay = overlay;
            drawContext.ScreenHeight = ScreenSize.Y;
            var list = DrawList();
            // A Draw that changes the hierarchy would rebuild the list under this loop: walk a snapshot then.
            int version = Engine.StructureVersion;
            for (int i = 0; i < list.Count; i++)
            {
                var g = list[i];
                try { g.Draw(drawContext); }
                catch (Exception e) { Engine.ReportException(g, "Draw", e); }
                if (Engine.StructureVersion != version) { DrawRest(list.Skip(i + 1).ToList()); break; }
            }
        }
        else if (stage == DrawStage.Ui)
        {
            if (canvases.Count == 0 && press == null) return;
            UpdateLayout();
            RoutePointer();
        }
    }

    private UiDrawContext? drawContext;

    private void DrawRest(List<Graphic> rest)
    {
        foreach (var g in rest)
            if (!g.destroyed) Engine.Guard(g, "Draw", () => g.Draw(drawContext!));
    }

    protected internal override void SceneUnloading()
    {
        press = null;
        clickTarget = hovered = null;
        CurrentSelected = null;
    }

    // ---- routing ----

    private void RoutePointer()
    {
        var input = InputState.Of(Engine);
        var pos = ScreenPixels.PointerBottomLeft(Engine);
        var hit = Raycast(pos)?.GameObject;
        IsPointerOverElement = hit != null;

        var enter = HandlerOf<IPointerEnterHandler>(hit);
        if (enter != hovered)
        {
            var data = NewData(pos, hit);
            if (hovered.Exists()) Send<IPointerExitHandler>(hovered, data, (h, e) => h.OnPointerExit(e));
            hovered = enter;
            if (enter != null) Send<IPointerEnterHandler>(enter, data, (h, e) => h.OnPointerEnter(e));
        }

        bool down = input.GetMouseButtonDown(0), up = input.GetMouseButtonUp(0);
        if (down)
        {
            press = NewData(pos, hit);
            press.PressPosition = pos;
            press.RawPointerPress = hit;
            press.PressTime = Engine.Clock.UnscaledTime;
            var downTarget = HandlerOf<IPointerDownHandler>(hit);
            if (downTarget != null) Send<IPointerDownHandler>(downTarget, press, (h, e) => h.OnPointerDown(e));
            clickTarget = HandlerOf<IPointerClickHandler>(hit);
            press.PointerPress = downTarget ?? clickTarget;
            press.PointerDrag = HandlerOf<IDragHandler>(hit);
            CurrentSelected = HandlerOf<Selectable>(hit);
            lastPosition = pos;
        }
        else if (press != null && pos != lastPosition)
        {
            press.Delta = pos - lastPosition;
            press.Position = pos;
            press.PointerCurrent = hit;
            lastPosition = pos;
            if (press.PointerDrag.Exists())
            {
                if (!press.Dragging)
                {
                    press.Dragging = true;
                    Send<IBeginDragHandler>(press.PointerDrag, press, (h, e) => h.OnBeginDrag(e));
                }
                Send<IDragHandler>(press.PointerDrag, press, (h, e) => h.OnDrag(e));
            }
        }

        // A release, or a press that the input lost (focus gone), ends the press.
        if (press != null && (up || !input.GetMouseButton(0)))
        {
            var p = press;
            press = null;
            p.Position = pos;
            p.PointerCurrent = hit;
            p.Delta = Vector2.Zero;
            var upTarget = HandlerOf<IPointerUpHandler>(p.RawPointerPress);
            if (upTarget != null) Send<IPointerUpHandler>(upTarget, p, (h, e) => h.OnPointerUp(e));
            var clickNow = HandlerOf<IPointerClickHandler>(hit);
            if (up && clickNow != null && clickNow == clickTarget)
                Send<IPointerClickHandler>(clickNow, p, (h, e) => h.OnPointerClick(e));
            if (p.Dragging && p.PointerDrag.Exists())
                Send<IEndDragHandler>(p.PointerDrag, p, (h, e) => h.OnEndDrag(e));
            clickTarget = null;
        }
    }

    private static PointerEventData NewData(Vector2 pos, GameObject? hit) =>
        new() { PointerId = 0, Position = pos, PointerCurrent = hit };

    /// <summary>The nearest object from <paramref name="go"/> up that has an enabled handler of type T.</summary>
    public static GameObject? HandlerOf<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.components)
                if (c is T && !c.destroyed && (c is not Behaviour b || b.IsActiveAndEnabled)) return t.GameObject;
        return null;
    }

    private void Send<T>(GameObject go, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        foreach (var c in go.GetComponents<T>())
        {
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            var owner = (Component)(object)c;
            Engine.Guard(owner, typeof(T).Name, () => call(c, e));
        }
    }
}

/// <summary>The current engine's UI pointer routing, for game code.</summary>
public static class EventSystem
{
    private static UiModule M => UiModule.Of(Engine.Current);

    /// <summary>The selected control's object, or null.</summary>
    public static GameObject? CurrentSelected { get => M.CurrentSelected; set => M.CurrentSelected = value; }

    /// <summary>True when the pointer is over a UI element that takes it.</summary>
    public static bool IsPointerOverElement => M.IsPointerOverElement;
}
