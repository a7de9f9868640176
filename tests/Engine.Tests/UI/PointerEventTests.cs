/*
 * Checks which objects receive pointer events, in what order and with what data. Scenes are built
 * from overlapping images carrying an EventRecorder or DragRecorder, the pointer is moved, clicked
 * or dragged, and the shared EventRecorder.Journal is compared with the expected entries. Where
 * the event data itself matters, a DataProbe keeps the latest values instead. An object created
 * later lies in front of earlier siblings, which many of the scenes rely on.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerEventTests : UIFixture
{
    /// <summary>
    /// The journal is static, while xUnit creates a new instance of this class for each test, so
    /// clearing it here gives every test an empty one.
    /// </summary>
    public PointerEventTests() => EventRecorder.Journal.Clear();

    [Fact]
    public void ClickSendsEnterDownUpClickToTheTopmostTargetOnly()
    {
        var back = Rect("back", 0, 0, 200, 200);
        AddImage(back);
        back.SceneObject.AddComponent<EventRecorder>();
        var front = Rect("front", 50, 50, 100, 100);
        AddImage(front);
        front.SceneObject.AddComponent<EventRecorder>();

        Click(new Vector2(100, 100));

        Assert.Equal(["front:Enter", "front:Down", "front:Up", "front:Click"], EventRecorder.Journal);
    }

    [Fact]
    public void ThePointerLetsGoOfADestroyedObjectItLastPressedWhenAskedToForgetTheDestroyed()
    {
        var pressed = PressAndDestroy();
        Host.RunFrames(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // This guards the test itself: if nothing held the object at this point, the final check
        // would pass without proving anything.
        Assert.True(pressed.IsAlive, "nothing remembered the pressed object, so this shows nothing");

        EventSystem.Current!.ForgetDestroyedObjects();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.False(pressed.IsAlive, "the event system kept a destroyed object alive");
        // A further click checks that the pointer still works after its remembered object has been
        // dropped.
        Click(new Vector2(50, 50));
    }

    /// <summary>
    /// Kept out of line so that the local reference to the button dies with this method's frame.
    /// Inlined into the test, it could keep the object alive and spoil the garbage collection
    /// checks.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference PressAndDestroy()
    {
        var button = Rect("button", 0, 0, 100, 100);
        AddImage(button);
        Click(new Vector2(50, 50));
        SceneObject.Destroy(button.SceneObject);
        return new WeakReference(button.SceneObject);
    }

    [Fact]
    public void EnterAndExitFollowTheHierarchyWhenMovingBetweenChildren()
    {
        var panel = Rect("panel", 0, 0, 300, 100);
        AddImage(panel);
        panel.SceneObject.AddComponent<EventRecorder>();
        var a = Rect("a", panel, 0, 0, 100, 100);
        AddImage(a);
        a.SceneObject.AddComponent<EventRecorder>();
        var b = Rect("b", panel, 200, 0, 100, 100);
        AddImage(b);
        b.SceneObject.AddComponent<EventRecorder>();

        MoveTo(new Vector2(50, 50));
        // This point is in the gap between a (0 to 100) and b (200 to 300) but still on the panel.
        // So a is left while the panel is not, and the later step onto b brings no second
        // panel:Enter.
        MoveTo(new Vector2(150, 50));
        MoveTo(new Vector2(250, 50));
        MoveTo(new Vector2(450, 50));

        Assert.Equal(
            ["a:Enter", "panel:Enter", "a:Exit", "b:Enter", "b:Exit", "panel:Exit"],
            EventRecorder.Journal);
    }

    [Fact]
    public void ReleasingElsewhereSendsUpToThePressedObjectButNoClick()
    {
        var button = Rect("button", 0, 0, 100, 100);
        AddImage(button);
        button.SceneObject.AddComponent<EventRecorder>();

        Press(new Vector2(50, 50));
        // The release happens far from the button, yet Up goes to the object that was pressed. A
        // click needs press and release on the same target, so none follows, and Exit comes after
        // Up.
        Release(new Vector2(300, 300));

        Assert.Equal(["button:Enter", "button:Down", "button:Up", "button:Exit"], EventRecorder.Journal);
    }

    /// <summary>
    /// "plain" matches no case of the switch and leaves the front image as it is. It is the control
    /// that shows the front one does take the click when nothing is changed.
    /// </summary>
    public static TheoryData<string, bool> BlockerCases => new()
    {
        { "raycastTarget off", true },
        { "canvas group not blocking", true },
        { "raycast filter rejecting", true },
        { "inactive", true },
        { "plain", false },
    };

    [Theory]
    [MemberData(nameof(BlockerCases))]
    public void ThingsThatLetThePointerThroughToWhatLiesBehind(string blocker, bool passesThrough)
    {
        var back = Rect("back", 0, 0, 200, 200);
        AddImage(back);
        back.SceneObject.AddComponent<EventRecorder>();
        var front = Rect("front", 0, 0, 200, 200);
        var image = AddImage(front);
        front.SceneObject.AddComponent<EventRecorder>();
        switch (blocker)
        {
            case "raycastTarget off":
                image.RaycastTarget = false;
                break;
            case "canvas group not blocking":
                var wrapper = Rect("group", 0, 0, 540, 960);
                // Passing false keeps the local placement under the new parent. The wrapper has no
                // image, so its CanvasGroup is what decides the outcome.
                front.SetParent(wrapper, false);
                wrapper.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "raycast filter rejecting":
                front.SceneObject.AddComponent<RejectAll>();
                break;
            case "inactive":
                front.SceneObject.SetActive(false);
                break;
        }

        Click(new Vector2(100, 100));

        Assert.Contains(passesThrough ? "back:Click" : "front:Click", EventRecorder.Journal);
        Assert.DoesNotContain(passesThrough ? "front:Click" : "back:Click", EventRecorder.Journal);
    }

    [Fact]
    public void CanvasGroupIgnoringParentsBlocksAgainInsideANonBlockingGroup()
    {
        var outer = Rect("outer", 0, 0, 540, 960);
        outer.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var inner = Rect("inner", outer, 0, 0, 540, 960);
        var group = inner.SceneObject.AddComponent<CanvasGroup>();
        // This cuts the inner group off from the outer one's setting, so its own blocking value
        // applies and the target can be hit again.
        group.IgnoreParentGroups = true;
        var target = Rect("target", inner, 0, 0, 100, 100);
        AddImage(target);
        target.SceneObject.AddComponent<EventRecorder>();

        Click(new Vector2(50, 50));

        Assert.Contains("target:Click", EventRecorder.Journal);
    }

    [Fact]
    public void HigherSortingOrderCanvasWinsOverHierarchyOrder()
    {
        var low = Rect("low", 0, 0, 200, 200);
        AddImage(low);
        low.SceneObject.AddComponent<EventRecorder>();
        Canvas.SortingOrder = 5;

        var otherCanvas = new SceneObject("Canvas2", typeof(RectTransform)).AddComponent<Canvas>();
        // The second canvas is created later but has order 1 against 5, so the click must go to
        // the first. Raising it to 10 turns the result round without touching the hierarchy.
        otherCanvas.SortingOrder = 1;
        var high = Rect("high", otherCanvas.Transform, 0, 0, 200, 200);
        AddImage(high);
        high.SceneObject.AddComponent<EventRecorder>();

        Click(new Vector2(100, 100));
        Assert.Contains("low:Click", EventRecorder.Journal);

        EventRecorder.Journal.Clear();
        otherCanvas.SortingOrder = 10;
        Click(new Vector2(100, 100));
        Assert.Contains("high:Click", EventRecorder.Journal);
    }

    [Fact]
    public void RectMaskClipsHitsToTheViewport()
    {
        var viewport = Rect("viewport", 0, 0, 100, 100);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var item = Rect("item", viewport, 0, 0, 300, 100);
        AddImage(item);
        item.SceneObject.AddComponent<EventRecorder>();

        // x = 200 is inside the 300-wide item but outside the 100-wide viewport. The empty journal
        // shows that not even an Enter is sent for the clipped part.
        Click(new Vector2(200, 50));
        Assert.Empty(EventRecorder.Journal);

        Click(new Vector2(50, 50));
        Assert.Contains("item:Click", EventRecorder.Journal);
    }

    [Fact]
    public void DragStartsOnlyPastTheThresholdAndCancelsTheClick()
    {
        var target = Rect("target", 0, 0, 300, 300);
        AddImage(target);
        target.SceneObject.AddComponent<DragRecorder>();
        EventSystem.Current!.PixelDragThreshold = 10;

        // A move of (5, 4) is about 6.4 pixels, below the threshold of 10, so it still counts as a
        // click.
        Drag(new Vector2(100, 100), new Vector2(105, 104), steps: 2);
        Assert.Equal(["target:Enter", "target:Down", "target:InitDrag", "target:Up", "target:Click"], EventRecorder.Journal);

        EventRecorder.Journal.Clear();
        // Three steps of 20 pixels pass the threshold on the first one, which gives both BeginDrag
        // and a Drag. There is no Enter because the pointer has not left the target since the
        // first drag, and the Click is missing because a drag took place.
        Drag(new Vector2(100, 100), new Vector2(100, 160), steps: 3);
        Assert.Equal(
            ["target:Down", "target:InitDrag", "target:BeginDrag", "target:Drag", "target:Drag", "target:Drag", "target:Up", "target:EndDrag"],
            EventRecorder.Journal);
    }

    [Fact]
    public void DragBubblesToTheNearestAncestorHandlerWhileTheChildKeepsThePress()
    {
        var list = Rect("list", 0, 0, 300, 300);
        AddImage(list);
        list.SceneObject.AddComponent<DragRecorder>();
        var row = Rect("row", list, 0, 0, 300, 50);
        AddImage(row);
        // A plain EventRecorder has no drag handlers, so the drag looks further up and finds the
        // list, while the press stays with the row.
        row.SceneObject.AddComponent<EventRecorder>();

        Drag(new Vector2(100, 25), new Vector2(100, 125), steps: 2);

        // The row gets the press; once the list's drag begins the row is released without a click.
        Assert.Equal(
            ["row:Enter", "list:Enter", "row:Down", "list:InitDrag", "list:BeginDrag", "row:Up", "list:Drag", "list:Drag", "list:EndDrag"],
            EventRecorder.Journal.Where(e => !e.EndsWith(":Exit", StringComparison.Ordinal)).ToList());
    }

    [Fact]
    public void AHandlerCanPassTheDragOnToAnotherObject()
    {
        // The outer object lies away from the path of the pointer, so any drag entry it writes
        // must have been passed on by the inner one.
        var outer = Rect("outer", 300, 300, 100, 100);
        AddImage(outer);
        outer.SceneObject.AddComponent<DragRecorder>();
        var inner = Rect("inner", 0, 0, 200, 200);
        AddImage(inner);
        inner.SceneObject.AddComponent<DragRecorder>().PassTo = outer.SceneObject;

        Drag(new Vector2(50, 50), new Vector2(50, 150), steps: 1);

        // Potential-drag entries are dropped, since DragRecorder does not pass that event on.
        var drags = EventRecorder.Journal.Where(e => e.Contains("Drag", StringComparison.Ordinal) && !e.Contains("Init", StringComparison.Ordinal)).ToList();
        Assert.Equal(["inner:BeginDrag", "outer:BeginDrag", "inner:Drag", "outer:Drag", "inner:EndDrag", "outer:EndDrag"], drags);
    }

    [Fact]
    public void EventDataCarriesPositionsDeltaAndPointerId()
    {
        var target = Rect("target", 0, 0, 300, 300);
        AddImage(target);
        var probe = target.SceneObject.AddComponent<DataProbe>();

        Drag(new Vector2(100, 100), new Vector2(100, 140), steps: 2);

        // The simulated mouse reports id -1, in contrast to touches, which carry their finger id.
        Assert.Equal(-1, probe.PointerId);
        Assert.Equal(new Vector2(100, 100), probe.PressPosition);
        Assert.Equal(new Vector2(100, 140), probe.LastPosition);
        // Forty pixels in two steps make 20 per step; the delta covers the last step, while the
        // press position stays at the start.
        Assert.Equal(new Vector2(0, 20), probe.LastDelta);
        Assert.True(probe.SawDragging);
    }

    [Fact]
    public void TouchesAreDeliveredAsPointersWithTheirFingerId()
    {
        var target = Rect("target", 0, 0, 300, 300);
        AddImage(target);
        var probe = target.SceneObject.AddComponent<DataProbe>();
        target.SceneObject.AddComponent<EventRecorder>();

        // Touch positions run the opposite way vertically from the rect coordinates used here, so
        // Screen.Height - 50 lands 50 pixels inside the target.
        Host.Input.AddTouch(new Touch(3, new Vector2(50, Screen.Height - 50), Vector2.Zero, TouchPhase.Began));
        Host.RunFrame();
        Host.Input.AddTouch(new Touch(3, new Vector2(50, Screen.Height - 50), Vector2.Zero, TouchPhase.Ended));
        Host.RunFrame();

        Assert.Equal(3, probe.PointerId);
        // Lifting the finger ends the pointer, so an Exit follows the click; a mouse stays over
        // the target and sends none.
        Assert.Equal(["target:Enter", "target:Down", "target:Up", "target:Click", "target:Exit"], EventRecorder.Journal);
    }

    private sealed class RejectAll : Behaviour, ICanvasRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint) => false;
    }

    /// <summary>
    /// Keeps the values of the latest event instead of a history. The id is taken on the press, so
    /// it is set even without a drag; the other values stay at their defaults until OnDrag runs.
    /// </summary>
    private sealed class DataProbe : Behaviour, IPointerDownHandler, IDragHandler
    {
        public int PointerId { get; private set; }

        public Vector2 PressPosition { get; private set; }

        public Vector2 LastPosition { get; private set; }

        public Vector2 LastDelta { get; private set; }

        public bool SawDragging { get; private set; }

        public void OnPointerDown(PointerEventData eventData) => PointerId = eventData.PointerId;

        public void OnDrag(PointerEventData eventData)
        {
            PressPosition = eventData.PressPosition;
            LastPosition = eventData.Position;
            LastDelta = eventData.Delta;
            // Once true it stays true, so one drag event with the flag set is enough.
            SawDragging |= eventData.Dragging;
        }
    }
}
