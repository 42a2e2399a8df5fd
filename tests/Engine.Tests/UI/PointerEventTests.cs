/*
 * Drives a scripted pointer over a headless canvas and checks which elements receive which events.
 * A pointer change takes effect only when the host steps, so the tests set position or button
 * state first, step, and then look at click counts, tints or the Recorder's log. Elements are
 * placed by lower-left corner and size, which decides whether a given point hits them. Steps are
 * kept separate where the order of events matters, because one step handles whatever changed since
 * the last.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// Implements the handler interfaces and appends one word per call, so a test can compare the
    /// whole order of events.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler,
        IBeginDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Overwritten by each drag, so it ends as the position of the last one.
        /// </summary>
        public Vector2 LastDrag;
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) { Log.Add("drag"); LastDrag = e.position; }
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
    }

    [Fact]
    public void ButtonClicksOnlyWhenReleasedOverItself()
    {
        var ui = new UiFixture();
        int clicks = 0;
        var button = UIBuilder.CreateButton(ui.Root, "Play", "Play", () => clicks++);
        // Covers x 100 to 260 and y 100 to 140: (150, 120) hits it and (600, 500) does not.
        button.rectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(160, 40));
        ui.Click(150, 120);
        Assert.Equal(1, clicks);

        ui.Pointer.MoveTo(150, 120).Press();
        ui.Host.Step();
        // The press began on the button but the release lands elsewhere, so no click may follow.
        ui.Pointer.MoveTo(600, 500).Release();
        ui.Host.Step();
        Assert.Equal(1, clicks);

        button.interactable = false;
        ui.Click(150, 120);
        // Made interactable again so that the inactive object is the only reason left for the next
        // click to fail.
        button.interactable = true;
        button.SceneObject.SetActive(false);
        ui.Click(150, 120);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ClickOnTheLabelReachesTheButtonBehindIt()
    {
        var ui = new UiFixture();
        int clicks = 0;
        var button = UIBuilder.CreateButton(ui.Root, "Play", "Play", () => clicks++);
        button.rectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(160, 40));
        // Lets the label take the hit at the button's centre, so the click must travel from the
        // child up to its button.
        button.GetComponentInChildren<Text>()!.raycastTarget = true;
        ui.Click(180, 120);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ButtonTintFollowsHoverPressAndDisable()
    {
        var ui = new UiFixture();
        var button = UIBuilder.CreateButton(ui.Root, "B", "B");
        button.rectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(160, 40));
        var bg = (Image)button.targetGraphic!;
        ui.Host.Step();
        Assert.Equal(button.colors.normalColor, bg.stateTint);
        ui.Pointer.MoveTo(150, 120);
        ui.Host.Step();
        Assert.Equal(SelectionState.Highlighted, button.currentState);
        ui.Pointer.Press();
        ui.Host.Step();
        Assert.Equal(button.colors.pressedColor, bg.stateTint);
        ui.Pointer.Release();
        ui.Host.Step();
        button.interactable = false;
        // No step runs after interactable changes, so the tint must change at once. The pointer is
        // still over the button, so disabled also wins over highlighted.
        Assert.Equal(button.colors.disabledColor, bg.stateTint);
    }

    [Fact]
    public void PressDragAndReleaseReachAMinimapLikeHandler()
    {
        var ui = new UiFixture();
        var map = ui.Box("Minimap", 1000, 20, 200, 200);
        var rec = map.SceneObject.AddComponent<Recorder>();
        ui.Pointer.MoveTo(1100, 100);
        ui.Host.Step();
        ui.Pointer.Press();
        ui.Host.Step();
        // Just over 2 units from the press, too little to start a drag: the log holds nothing for
        // this step. The next move, about 70 units away, brings begin and drag.
        ui.Pointer.MoveTo(1102, 101);
        ui.Host.Step();
        ui.Pointer.MoveTo(1150, 150);
        ui.Host.Step();
        // The pointer is set to the same place again, and a step without movement must add no
        // second drag.
        ui.Pointer.MoveTo(1150, 150);
        ui.Host.Step();
        // A drag keeps going outside the element.
        ui.Pointer.MoveTo(1250, 300);
        ui.Host.Step();
        ui.Pointer.Release();
        ui.Host.Step();
        // Leaving the 200 by 200 box logs exit before the drag that goes with it. After a drag,
        // the release gives up and end but no click.
        Assert.Equal(new[] { "enter", "down", "begin", "drag", "exit", "drag", "up", "end" }, rec.Log);
        Assert.Equal(new Vector2(1250, 300), rec.LastDrag);
    }

    [Fact]
    public void ADragOnAnotherElementCancelsThePressAndItsClick()
    {
        var ui = new UiFixture();
        var scroller = ui.Box("Scroller", 0, 0, 400, 400);
        var dragRec = scroller.SceneObject.AddComponent<Recorder>();
        int clicks = 0;
        var button = UIBuilder.CreateButton(scroller.Transform, "Item", "Item", () => clicks++);
        button.rectTransform.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(160, 40));
        ui.Pointer.MoveTo(50, 30).Press();
        ui.Host.Step();
        // Moves 30 units yet stays over the button, which spans x 10 to 170. The click is
        // therefore lost to the scroller's drag and not to leaving the button.
        ui.Pointer.MoveTo(80, 30);
        ui.Host.Step();
        ui.Pointer.Release();
        ui.Host.Step();
        Assert.Equal(0, clicks);
        Assert.Contains("drag", dragRec.Log);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndOthersStillRun()
    {
        var ui = new UiFixture();
        int clicks = 0;
        var button = UIBuilder.CreateButton(ui.Root, "B", "B");
        button.rectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(160, 40));
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => clicks++);
        using var log = new LogCapture(ui.World);
        // This switch is static and shared by other tests, so it is turned back on after the
        // click.
        Log.WriteToConsole = false;
        ui.Click(150, 120);
        Log.WriteToConsole = true;
        // The second listener ran although the one before it threw, and the exception shows up in
        // the captured log instead of reaching the test.
        Assert.Equal(1, clicks);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void IsPointerOverUIFollowsThePointer()
    {
        var ui = new UiFixture();
        ui.Box("Panel", 0, 0, 300, 100);
        ui.Pointer.MoveTo(100, 50);
        ui.Host.Step();
        Assert.True(ui.World.EventSystem.IsPointerOverUI());
        Assert.Equal("Panel", ui.World.EventSystem.hovered!.Name);
        // The panel ends at y = 100, so the pointer is now over bare canvas, which must not count
        // as UI.
        ui.Pointer.MoveTo(100, 500);
        ui.Host.Step();
        Assert.False(ui.World.EventSystem.IsPointerOverUI());
        Assert.Null(ui.World.EventSystem.hovered);
    }
}
