using Jumbly.Engine;

namespace Jumbly.Tests.Screens;

/// <summary>
/// The garage carousel driven through the pointer, as a child drives it, at several window shapes: where
/// every truck ends up drawn, not only which index is selected.
/// </summary>
public class CarouselDragTests
{
    public static TheoryData<int, int> Sizes() => new() { { 1920, 1080 }, { 1280, 720 }, { 2560, 1080 }, { 900, 1000 } };

    sealed class Garage : IDisposable
    {
        public readonly ScreenHost Game;
        public readonly GaragePanel Panel;
        public readonly Swipe Carousel;
        /// <summary>Screen pixels from one item's centre to the next.</summary>
        public readonly float Slot;

        public Garage(int width, int height)
        {
            Game = new ScreenHost(ScreenHost.Played(), width, height);
            Game.Tap(ScreenHost.Screen<StartPanel>().startButton!);
            Game.Tap(ScreenHost.Screen<ChooseModePanel>().fightButton!);
            Game.Host.StepSeconds(0.5f);
            Panel = ScreenHost.Screen<GaragePanel>();
            Carousel = Panel.truckHolder!.GetComponent<Swipe>()!;
            Slot = X(1) - X(0);
            Assert.True(Slot > 50f, $"the items are {Slot} px apart");
        }

        public float X(int item) => ScreenHost.CentreOf(Panel.truckHolder!.GetChild(item).gameObject).X;

        public float Middle => Game.Host.Runtime.ScreenWidth / 2f;

        // Above the middle of the items, clear of the locks, which take taps of their own.
        public Vector2 Row => new(Middle, ScreenHost.CentreOf(Panel.truckHolder!.GetChild(0).gameObject).Y);

        /// <summary>A tap on the item, below the middle of its picture.</summary>
        public void TapOn(int item) => Game.TapAt(new Vector2(X(item), Row.Y + Slot * 0.25f));

        /// <summary>Presses on the row, glides left by the distance over a second, lets go and waits for the glide.</summary>
        public void DragLeft(float distance, float startX)
        {
            var from = new Vector2(startX, Row.Y + Slot * 0.25f);
            Game.Host.Drag([from, from - new Vector2(distance, 0f)], seconds: 1f);
            Game.Host.StepSeconds(2f);
        }

        /// <summary>The selected item drawn in the middle, big, and every other one a whole slot per place beside it.</summary>
        public void AssertCentredOn(int selected)
        {
            Assert.Equal(selected, Game.Manager.AllyTruckID);
            for (var i = 0; i < Panel.truckHolder!.childCount; i++)
                Assert.True(MathF.Abs(X(i) - (Middle + (i - selected) * Slot)) < 3f,
                    $"item {i} is drawn at x {X(i):0}, expected {Middle + (i - selected) * Slot:0} with item {selected} in the middle");
            Assert.Equal(Carousel.scaleBig, Panel.truckHolder.GetChild(selected).localScale.X, 2);
            Assert.Equal(Carousel.scaleSmall, Panel.truckHolder.GetChild(selected == 0 ? 1 : 0).localScale.X, 2);
            var free = Game.Manager.TruckLock[selected] == 0;
            Assert.Equal(free, Panel.confirmButton!.gameObject.activeInHierarchy);
        }

        public void Dispose() => Game.Dispose();
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void DraggingOneSlotLeftCentresTheNextTruck(int width, int height)
    {
        using var garage = new Garage(width, height);
        garage.AssertCentredOn(0);
        garage.DragLeft(garage.Slot, garage.Middle + garage.Slot * 0.4f);
        garage.AssertCentredOn(1);
        // The row moves with the finger, not half as far.
        garage.DragLeft(garage.Slot * 2f, garage.Middle);
        garage.AssertCentredOn(3);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ALongDragReachesTheLastTruckWhichIsLocked(int width, int height)
    {
        using var garage = new Garage(width, height);
        garage.DragLeft(garage.Slot * 4.2f, garage.Middle + garage.Slot * 2f);
        garage.AssertCentredOn(4);
        garage.DragLeft(garage.Slot * 9f, garage.Middle + garage.Slot * 2f);
        garage.AssertCentredOn(9);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TappingATruckGlidesTheRowToItAndADragTakesTheRowFromThatGlide(int width, int height)
    {
        using var garage = new Garage(width, height);
        garage.TapOn(1);
        garage.Game.Host.StepSeconds(2f);
        garage.AssertCentredOn(1);

        // A drag begun while a tap's glide still runs (quick for a child, short of its one second) is not
        // pulled back to the tapped truck.
        garage.TapOn(2);
        garage.Game.Host.StepSeconds(0.2f);
        var from = new Vector2(garage.Middle + garage.Slot, garage.Row.Y + garage.Slot * 0.25f);
        garage.Game.Host.Drag([from, from - new Vector2(garage.Slot * 3f, 0f)], seconds: 0.3f);
        garage.Game.Host.StepSeconds(2f);
        garage.AssertCentredOn(5);
    }

    public static TheoryData<int, int, bool> SizesAndLifts()
    {
        var cases = new TheoryData<int, int, bool>();
        foreach (var size in Sizes())
        {
            cases.Add((int)size[0], (int)size[1], false);
            cases.Add((int)size[0], (int)size[1], true);
        }
        return cases;
    }

    /// <param name="movedWithTheLift">the finger's whole move arrives in the frame it lifts, as a quick flick does at a low frame rate</param>
    [Theory]
    [MemberData(nameof(SizesAndLifts))]
    public void AQuickDragBegunWhileTheRowStillGlidesTakesTheRowOnFromWhereTheFingerLeftIt(int width, int height, bool movedWithTheLift)
    {
        using var garage = new Garage(width, height);
        var from = new Vector2(garage.Middle + garage.Slot * 0.4f, garage.Row.Y + garage.Slot * 0.25f);
        var host = garage.Game.Host;
        host.Drag([from, from - new Vector2(garage.Slot * 0.7f, 0f)], seconds: 0.3f);
        host.Step(2); // the row still glides towards truck 1
        Assert.True(Math.Abs(garage.X(1) - garage.Middle) > 1f, "the glide was over before the second drag");

        host.Press(from);
        var to = from - new Vector2(garage.Slot, 0f);
        if (movedWithTheLift)
        {
            host.Runtime.Input.SetPointer(0, true, to);
            host.Release(to);
        }
        else
        {
            host.MoveTo(to);
            host.Release(to);
        }
        host.StepSeconds(2f);
        garage.AssertCentredOn(2);
    }

    [Fact]
    public void DraggingRestylesOnlyTheTrucksWhoseSelectionChanges()
    {
        using var garage = new Garage(1920, 1080);
        var from = new Vector2(garage.Middle, garage.Row.Y + garage.Slot * 0.25f);
        garage.Game.Host.Press(from);
        // Within the first item's reach: the selection stays, so no item's scale tween is started again.
        garage.Game.Host.MoveTo(from - new Vector2(garage.Slot * 0.2f, 0f));
        garage.Game.Host.Step(20);
        Assert.Equal(0, garage.Game.Manager.AllyTruckID);
        var settled = Enumerable.Range(0, 10).Count(i => Tween.IsTweening(garage.Panel.truckHolder!.GetChild(i)));
        garage.Game.Host.MoveTo(from - new Vector2(garage.Slot * 0.3f, 0f));
        garage.Game.Host.MoveTo(from - new Vector2(garage.Slot * 0.35f, 0f));
        Assert.Equal(0, settled);
        Assert.Equal(0, Enumerable.Range(0, 10).Count(i => Tween.IsTweening(garage.Panel.truckHolder!.GetChild(i))));
        garage.Game.Host.MoveTo(from - new Vector2(garage.Slot * 0.7f, 0f));
        garage.Game.Host.Step(); // the carousel reads the row's position a frame after it moved
        Assert.Equal(1, garage.Game.Manager.AllyTruckID);
        Assert.Equal([0, 1], Enumerable.Range(0, 10).Where(i => Tween.IsTweening(garage.Panel.truckHolder!.GetChild(i))));
        garage.Game.Host.Release();
    }
}
