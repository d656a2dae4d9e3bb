/*
 * Checks how mouse input reaches UI elements: which element takes a press, which handlers hear of
 * it and in what order. A test builds canvases and elements through the rig, subscribes a log to
 * what it watches, drives the mouse in bottom-left pixels and compares the log with the expected
 * calls. The rig's mouse methods tick the engine themselves, so the log is complete when they
 * return. Clicks records button events by name, while DragProbe and Thrower are components that
 * receive the raw pointer callbacks.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Ui;
using Color = Veltrane.Platform.Maths.Color;

namespace Veltrane.Platform.Tests.Ui;

public sealed class PointerRoutingTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so each one gets its own engine and screen of
    /// 800 by 480, and Dispose ends that engine afterwards.
    /// </summary>
    private readonly UiRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Returns a live list that listeners append to later, so it must be called before the clicks
    /// it is to record. Entries stand in firing order, under the name the button had when it was
    /// subscribed.
    /// </summary>
    private static List<string> Clicks(params Button[] buttons)
    {
        var log = new List<string>();
        foreach (var b in buttons)
        {
            var name = b.Name;
            b.OnClick.AddListener(() => log.Add(name));
        }
        return log;
    }

    [Fact]
    public void Click_OverlappingButtons_OnlyTheTopmostFires()
    {
        var canvas = rig.Canvas();
        var under = UiRig.Button("Under", canvas, 100, 100, 200, 100);
        // The two overlap in x 150 to 300 and y 120 to 200. Over is the later sibling and so lies
        // on top there, which is why (200, 150) logs only "Over", while (120, 110) is left of and
        // below it.
        var over = UiRig.Button("Over", canvas, 150, 120, 200, 100);
        var log = Clicks(under, over);

        rig.Click(new Vector2(200, 150));   // both
        rig.Click(new Vector2(120, 110));   // under only
        rig.Click(new Vector2(500, 400));   // neither

        Assert.Equal(["Over", "Under"], log);
    }

    [Fact]
    public void Click_HigherSortingOrderCanvasWins_EvenIfMadeFirst()
    {
        var top = rig.Canvas("Top", sortingOrder: 5);
        var bottom = rig.Canvas("Bottom", sortingOrder: 0);
        // Both buttons cover the same 300 by 300 area and the winning canvas is made first, so
        // creation order alone would give the opposite result.
        var a = UiRig.Button("OnTop", top, 0, 0, 300, 300);
        var b = UiRig.Button("Below", bottom, 0, 0, 300, 300);
        var log = Clicks(a, b);

        rig.Click(new Vector2(50, 50));

        Assert.Equal(["OnTop"], log);
    }

    [Fact]
    public void Click_NonInteractableOnTop_BlocksAndFiresNothing_NonRaycastImagePassesThrough()
    {
        var canvas = rig.Canvas();
        var below = UiRig.Button("Below", canvas, 0, 0, 400, 400);
        var disabled = UiRig.Button("Disabled", canvas, 0, 0, 100, 100);
        // A control that is not interactable still catches the pointer, so the click at (50, 50)
        // must not fall through to Below, which also covers that point.
        disabled.Interactable = false;
        var decoration = UiRig.Element<Image>("Decoration", canvas, Vector2.Zero, Vector2.Zero, new Vector2(200, 200), new Vector2(100, 100));
        // The decoration spans 200 to 300 both ways and is drawn over Below. With RaycastTarget
        // off it is left out of the hit test, so (250, 250) reaches the button under it.
        decoration.RaycastTarget = false;
        var log = Clicks(below, disabled);

        rig.Click(new Vector2(50, 50));     // the disabled button takes the pointer
        rig.Click(new Vector2(250, 250));   // through the decoration

        Assert.Equal(["Below"], log);
        Assert.Equal(SelectionState.Disabled, disabled.State);
    }

    [Fact]
    public void Click_ReleasedOutside_DoesNotFire_AndCanvasGroupTurnsControlsOff()
    {
        var canvas = rig.Canvas();
        var button = UiRig.Button("B", canvas, 0, 0, 100, 100);
        var log = Clicks(button);

        rig.Press(new Vector2(50, 50));
        // A click needs press and release on the same control; (300, 300) is outside the 100 by
        // 100 button.
        rig.Release(new Vector2(300, 300));
        Assert.Empty(log);

        // The group sits on the canvas object, an ancestor of the button, so this shows the
        // setting reaching down the hierarchy although the button's own Interactable is untouched.
        canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        rig.Click(new Vector2(50, 50));
        Assert.Empty(log);
    }

    [Fact]
    public void Click_WorksAtTimeScaleZero_AndSelectsTheControl()
    {
        var canvas = rig.Canvas();
        var button = UiRig.Button("B", canvas, 0, 0, 100, 100);
        var log = Clicks(button);
        // A zero scale stops scaled time, so pointer handling must not wait on it, or menus in a
        // paused game would go dead.
        rig.Engine.Clock.TimeScale = 0f;

        rig.Click(new Vector2(10, 10));
        Assert.Equal(["B"], log);
        Assert.Same(button.GameObject, EventSystem.CurrentSelected);

        // Nothing lies at (600, 400), and a press on empty space clears the selection made by the
        // first click.
        rig.Click(new Vector2(600, 400));
        Assert.Null(EventSystem.CurrentSelected);
    }

    [Fact]
    public void Click_PressAndReleaseInOneFrame_StillClicks()
    {
        var canvas = rig.Canvas();
        var log = Clicks(UiRig.Button("B", canvas, 0, 0, 100, 100));
        // Goes to the input state directly because rig.Press and rig.Release each run a frame.
        // These coordinates count from the top, so y 470 on a 480 high screen is 10 from the
        // bottom, inside the button. Both events are waiting when the single frame runs.
        rig.Input.PressMouse(0, new Vector2(10, 470));
        rig.Input.ReleaseMouse(0, new Vector2(10, 470));

        rig.Frame();

        Assert.Equal(["B"], log);
    }

    [Fact]
    public void CopiedPanel_DrawsAndClicksOnItsOwn_WithItsOwnTints()
    {
        var canvas = rig.Canvas();
        var original = UiRig.Button("B", canvas, 0, 0, 100, 100);
        original.Colors.Pressed = new Color(1, 0, 0, 1);
        var icon = UiRig.Element<Image>("Icon", original, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        icon.RaycastTarget = false;
        var copy = EngineObject.Instantiate(original.GameObject, canvas.Transform).GetComponent<Button>()!;
        copy.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(200, 0);
        // The two buttons now have different pressed tints; the last assertion fails if the copy
        // shares its colour block with the original.
        copy.Colors.Pressed = new Color(0, 0, 1, 1);
        var log = Clicks(original, copy);

        // The copy spans x 200 to 300 and the original 0 to 100, so only the copy is under the
        // pointer.
        rig.Click(new Vector2(250, 50));
        rig.Frame();

        Assert.Equal(["B"], log);
        Assert.Equal(1f, copy.GetComponent<Image>()!.DrawColor.A);
        Assert.Equal(Color.White, copy.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!.DrawColor);
        // Two button images and two icons make four draws, even though several frames have run, so
        // the list holds one frame's commands and does not grow.
        Assert.Equal(4, rig.Overlay.Commands.Count);
        Assert.Equal(new Color(1, 0, 0, 1), original.Colors.Pressed);
    }

    /// <summary>
    /// Writes each callback as a line of position, delta (d) and press position (p), so one list
    /// comparison checks both the order of calls and their data. Tests use whole coordinates, which
    /// print without a decimal separator.
    /// </summary>
    private sealed class DragProbe : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler
    {
        public readonly List<string> Log = new();
        private void Note(string what, PointerEventData e) =>
            Log.Add($"{what} {e.Position.X},{e.Position.Y} d{e.Delta.X},{e.Delta.Y} p{e.PressPosition.X},{e.PressPosition.Y}");
        public void OnPointerDown(PointerEventData e) => Note("down", e);
        public void OnBeginDrag(PointerEventData e) => Note("begin", e);
        public void OnDrag(PointerEventData e) => Note("drag", e);
        public void OnEndDrag(PointerEventData e) => Note("end", e);
        public void OnPointerUp(PointerEventData e) => Note("up", e);
    }

    [Fact]
    public void Drag_DeliversDownDragUp_WithBottomLeftPositionsAndDeltas()
    {
        var canvas = rig.Canvas();
        var image = UiRig.Element<Image>("Pad", canvas, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        var probe = image.GameObject.AddComponent<DragProbe>();

        rig.Press(new Vector2(150, 120));
        rig.Frame();                       // held still: nothing
        // The first movement yields two calls in one frame, begin and then drag, both with the
        // delta 180 - 150, 130 - 120 = 30,10.
        rig.Move(new Vector2(180, 130));
        rig.Move(new Vector2(500, 400));   // beyond the element: the drag still belongs to it
        rig.Release(new Vector2(500, 400));

        // Up comes before end, and both have a zero delta because the release is where the last
        // move stopped. The press position stays 150,120 throughout.
        Assert.Equal([
            "down 150,120 d0,0 p150,120",
            "begin 180,130 d30,10 p150,120",
            "drag 180,130 d30,10 p150,120",
            "drag 500,400 d320,270 p150,120",
            "up 500,400 d0,0 p150,120",
            "end 500,400 d0,0 p150,120"], probe.Log);
    }

    [Fact]
    public void Handler_OnParent_ReceivesPressOnChildImage()
    {
        var canvas = rig.Canvas();
        // The parent has no graphic of its own, so the pointer can only hit the child image, at 10
        // to 60 both ways. The press then climbs to the nearest ancestor with a handler. The
        // pointer does not move, so no drag calls appear.
        var parent = UiRig.Element<RectTransform>("Parent", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 300));
        var probe = parent.GameObject.AddComponent<DragProbe>();
        UiRig.Element<Image>("Child", parent, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(50, 50));

        rig.Press(new Vector2(20, 20));
        rig.Release(new Vector2(20, 20));

        Assert.Equal(["down 20,20 d0,0 p20,20", "up 20,20 d0,0 p20,20"], probe.Log);
    }

    private sealed class Thrower : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Handler_ThatThrows_IsLoggedAndCounted_OtherListenersStillRun()
    {
        var canvas = rig.Canvas();
        var button = UiRig.Button("B", canvas, 0, 0, 100, 100);
        // Sits on the same object as the Button, so one click is delivered to both components, and
        // the exception here must not keep the Button from getting it.
        button.GameObject.AddComponent<Thrower>();
        int calls = 0;
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener boom"));
        button.OnClick.AddListener(() => calls++);

        rig.Click(new Vector2(10, 10));

        Assert.Equal(1, calls);
        // One exception comes from Thrower and one from the first listener. The second listener
        // was added after the throwing one, so calls reaches 1 only if the event carries on past a
        // failure.
        Assert.Equal(2, rig.Engine.ExceptionCount);
    }
}
