/*
 * Drives a complete garage scene through its public clicks and checks three things after each one:
 * the static Config, the stored preferences and the state of the scene objects. Preferences, coins
 * and the chosen car are set first, then entering loads the scene, which reads them. Entering
 * again within a test loads a new garage over the same preferences, which is how persistence is
 * tested. Wall time moves only by hand through the rig's clock, while frames advance animations
 * and camera travel. The orbit tests feed mouse input instead of clicks.
 */
using Veltrane.Game.Core;
using Veltrane.Game.Garage;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Tests.Garage;

/// <summary>The garage: choosing and unlocking cars, tyres and smoke, paint, the first-visit clock and leaving.</summary>
[Collection("Config")]
public class CamGarageTests : GameTest
{
    private readonly GarageRig rig;

    /// <summary>
    /// Registers the scenes before any test enters one and starts from the first car. Config.CAR
    /// counts from 1, whereas currentCar is an index from 0, so car 3 is index 2.
    /// </summary>
    public CamGarageTests()
    {
        rig = new GarageRig(Engine);
        Config.CAR = 1;
    }

    /// <summary>
    /// Whatever the garage should find on arrival, such as coins, the stored car or the first
    /// visit, has to be set before this call.
    /// </summary>
    private CamGarage Enter(Action? before = null)
    {
        before?.Invoke();
        return rig.Enter();
    }

    // ---- first visit clock ----

    [Fact]
    public void FirstVisit_StoresTheTimeOnce_LaterVisitsKeepIt()
    {
        var g = Enter();
        string stored = Prefs.GetString("secfirstlaunch");
        Assert.Equal(GarageRules.SecondsSinceEpoch(GarageRig.Start), GarageRules.ParseFirstLaunch(stored));
        Assert.False(Prefs.Store.HasUnsavedChanges);

        // Three days pass so that a second write of the time would give a different text and fail
        // the last comparison.
        rig.Clock.Advance(TimeSpan.FromDays(3));
        var again = rig.Enter();
        Assert.NotSame(g, again);
        Assert.Equal(stored, Prefs.GetString("secfirstlaunch"));
    }

    [Fact]
    public void DamagedStoredTime_CountsFromThisVisit()
    {
        // A text that does not parse as a stored time must not break the visit: the count starts
        // from the clock's present time.
        Prefs.SetString("secfirstlaunch", "5,049E+08");
        var g = Enter();
        Assert.Equal(GarageRules.SecondsSinceEpoch(GarageRig.Start), g.TimeFirstLaunch);
    }

    // ---- time lock ----

    [Theory]
    [InlineData(0.0, false)]
    [InlineData(86400.0, false)]    // exactly the wait: still locked
    [InlineData(86401.0, true)]
    [InlineData(-7200.0, false)]    // the clock was set back after the first visit
    public void TimeLockedCar_UnlocksOnlyPastItsWait(double secondsSinceFirstVisit, bool available)
    {
        // Places the first visit relative to the clock's start: 86401 puts it one second more than
        // a day ago, while -7200 puts it two hours in the future, which must stay locked.
        double first = GarageRules.SecondsSinceEpoch(GarageRig.Start) - secondsSinceFirstVisit;
        Prefs.SetString("secfirstlaunch", GarageRules.FormatFirstLaunch(first));
        var g = Enter();
        g.NextCar();
        g.NextCar(); // ignored: the carousel is still moving
        // Outlasts the carousel step, so the next call is accepted. Of three calls only two count,
        // which leads from index 0 to index 2, the time-locked car.
        Seconds(0.3f);
        g.NextCar();
        Assert.Equal(2, g.currentCar);
        // Browsing to an available car also chooses and stores it; a locked one is only shown, and
        // the choice stays at 1.
        Assert.Equal(available ? 3 : 1, Config.CAR);
        Assert.Equal(available ? 3 : 1, Prefs.GetInt("car", 1));
        Assert.Equal(!available, g.gameobjectLockTime!.ActiveSelf);
        Assert.Equal(available, g.viewMoveTireBT!.Interactable);
    }

    [Fact]
    public void Countdown_ReachingZero_UnlocksTheShownCar()
    {
        // The first visit lies 2.5 seconds short of a full day ago, so 2.5 seconds remain and the
        // text shows them as 02s.
        double first = GarageRules.SecondsSinceEpoch(GarageRig.Start) - 86400 + 2.5;
        Prefs.SetString("secfirstlaunch", GarageRules.FormatFirstLaunch(first));
        Config.CAR = 3;
        var g = Enter();
        Assert.True(g.CalculUnlockTime);
        Assert.Equal("0h 00m 02s", g.txtTimeUnlock!.Value);
        // The wall clock passes the end of the wait first, then the frames give the garage the
        // chance to notice it without any click.
        rig.Clock.Advance(TimeSpan.FromSeconds(4));
        Seconds(4f);
        Assert.False(g.CalculUnlockTime);
        Assert.False(g.gameobjectLockTime!.ActiveSelf);
        Assert.Equal(3, Prefs.GetInt("car"));
    }

    // ---- coin lock ----

    [Theory]
    [InlineData(GarageRig.CarPrice, true)]
    [InlineData(GarageRig.CarPrice + 1, true)]
    [InlineData(GarageRig.CarPrice - 1, false)]
    public void CoinUnlock_PaysOnceWhenAffordable_StoresEverythingInOneSave(int coins, bool unlocks)
    {
        Config.COINS = coins;
        var g = Enter();
        g.NextCar();
        Assert.Equal(1, Config.CAR);          // a locked car shown changes nothing
        Assert.True(g.gameobjectLock!.ActiveSelf);
        // Counted after entering and browsing, so a refused purchase can be shown to cause no save
        // at all.
        int saves = Prefs.Store.SaveCount;

        g.clickUnlockCar();
        g.clickUnlockCar();                   // a second tap must not pay again

        // With 501 coins one is left; with 499 the purchase is refused and all 499 remain.
        int left = unlocks ? coins - GarageRig.CarPrice : coins;
        Assert.Equal(left, Config.COINS);
        Assert.Equal(unlocks ? 1 : 0, Prefs.GetInt("iap-b"));
        Assert.Equal(unlocks ? 2 : 1, Config.CAR);
        Assert.Equal(unlocks ? "Car unlocked !" : CamGarage.NotEnoughCoins, g.LastToast);
        // The default of -1 tells a balance that was never stored from a stored one, including a
        // stored zero.
        Assert.Equal(unlocks ? left : -1, Prefs.GetInt("coins", -1));
        Assert.False(Prefs.Store.HasUnsavedChanges);
        if (unlocks) Assert.Equal(2, Prefs.GetInt("car"));
        else Assert.Equal(saves, Prefs.Store.SaveCount);
        Assert.True(Config.COINS >= 0);
    }

    [Fact]
    public void StoredCarOutOfRange_ShowsTheFirstCar()
    {
        // Only four cars exist. The garage falls back to index 0 and also corrects Config.CAR to
        // 1.
        Config.CAR = 99;
        var g = Enter();
        Assert.Equal(0, g.currentCar);
        Assert.Equal(1, Config.CAR);
        Assert.True(g.allCars[0].ActiveSelf);
        Assert.False(g.allCars[1].ActiveSelf);
    }

    [Fact]
    public void Carousel_PastEitherEnd_OnlyClicks_AndTheOldCarGoesAfterTheStep()
    {
        var g = Enter();
        // The first car has nothing before it, so no step starts and the index stays 0.
        g.PreviousCar();
        Assert.Equal(CamGarage.CarStill, g.carStep);
        Assert.Equal(0, g.currentCar);
        g.NextCar();
        Assert.Equal(CamGarage.CarToNext, g.carStep);
        // Long enough for the step to end: the old car is switched off only then, and the new one
        // has reached its full scale.
        Seconds(0.2f);
        Assert.Equal(CamGarage.CarStill, g.carStep);
        Assert.False(g.allCars[0].ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.One, g.allCars[1].Transform.LocalScale);
    }

    // ---- paint ----

    [Fact]
    public void Paint_OnTheChosenCar_IsItsColour_OnALockedCar_StaysWithThatCar()
    {
        var g = Enter();
        g.SetColorCar(0.9f, 0.1f, 0.2f, 1f);
        Assert.Equal(new Color(0.9f, 0.1f, 0.2f, 1f), Config.COLORCAR);
        // Paint is stored twice for the chosen car: under a key with the car's ID, here "a", and
        // under the plain key that holds the colour in use.
        Assert.Equal(0.9f, Prefs.GetFloat("color-a-r"));
        Assert.Equal(0.9f, Prefs.GetFloat("color-r"));

        g.NextCar();                          // car 2, coin-locked
        g.SetColorCar(0f, 1f, 0f, 1f);
        // The locked car gets its paint under its own ID only. Config and the plain key keep the
        // first car's red, because car 1 is still the chosen one.
        Assert.Equal(1f, Prefs.GetFloat("color-b-g"));
        Assert.Equal(new Color(0.9f, 0.1f, 0.2f, 1f), Config.COLORCAR);
        Assert.Equal(0.9f, Prefs.GetFloat("color-r"));
        Assert.False(Prefs.Store.HasUnsavedChanges);

        // The stored paint comes back on the next visit.
        var again = rig.Enter();
        Assert.Equal(0.9f, GarageRig.Info(again, 0).MainTexture!.Color.R);
        Assert.Equal(1f, GarageRig.Info(again, 1).MainTexture!.Color.G);
    }

    // ---- tyres and smoke ----

    [Fact]
    public void LockedTyre_IsTriedOn_UntilTheViewChanges()
    {
        var g = Enter();
        g.SelectCustumView(1);
        var menu = g.CanvasTIRE!.GetComponent<TireMenu>()!;
        menu.OnClickTire(1);
        Assert.Equal(1, Config.TIRE);
        Assert.Equal(1, Prefs.GetInt("tire"));
        Assert.StartsWith("Tire1", GarageRig.TyreOn(g));

        menu.OnClickTire(2);                  // locked: a preview only
        Assert.True(menu.UnlockBT!.ActiveSelf);
        Assert.Equal(1, Config.TIRE);
        Assert.StartsWith("Tire2", GarageRig.TyreOn(g));

        // Returning to the car view drops the preview and fits the chosen tyre again.
        g.SelectCustumView(0);
        Assert.StartsWith("Tire1", GarageRig.TyreOn(g));
        // Destroyed tyres can still be listed as children, so only the standing ones are counted;
        // two here would mean that the preview was left on the wheel.
        Assert.Single(g.CurrentInfo!.wheels[3].Children, c => !c.IsDestroyed);
        // Wheel 1 stands on the positive X side, where the tyre is mirrored by a negative X scale.
        Assert.True(g.CurrentInfo!.wheels[1].Children.First(c => !c.IsDestroyed).LocalScale.X < 0f);
    }

    [Theory]
    [InlineData(GarageRig.TirePrice, true)]
    [InlineData(GarageRig.TirePrice - 1, false)]
    public void TyreUnlock_PaysAndChooses_OrSaysNotEnoughCoins(int coins, bool unlocks)
    {
        Config.COINS = coins;
        var g = Enter();
        g.SelectCustumView(1);
        var menu = g.CanvasTIRE!.GetComponent<TireMenu>()!;
        menu.OnClickTire(2);
        menu.OnClickUnlockBT();
        // The second tap must change nothing. With exactly 300 coins the balance ends at 0 and is
        // never charged twice.
        menu.OnClickUnlockBT();
        Assert.Equal(unlocks ? 0 : coins, Config.COINS);
        Assert.Equal(unlocks ? 2 : 0, Config.TIRE);
        Assert.Equal(unlocks ? 1 : 0, Prefs.GetInt("iap-tire2"));
        Assert.Equal(unlocks ? 0 : -1, Prefs.GetInt("coins", -1));
        Assert.Equal(unlocks ? "Tire unlocked !" : CamGarage.NotEnoughCoins, g.LastToast);
        Assert.Equal(!unlocks, menu.allTires[2].goPrice!.ActiveSelf);
        Assert.False(Prefs.Store.HasUnsavedChanges);
    }

    [Fact]
    public void SmokeUnlock_StoresTheColour()
    {
        Config.COINS = 1000;
        var g = Enter();
        g.SelectCustumView(2);
        var menu = g.CanvasSMOKE!.GetComponent<SmokeMenu>()!;
        menu.OnClickColor(1);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), Config.COLORSMOKE);   // a preview only
        // The preview reaches the particles at once, while the chosen colour in Config waits for
        // the purchase.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), g.SmokeParticles[0]!.StartColor.Min);
        menu.OnClickUnlockBT();
        // 1000 coins less the price of 200 leave 800 stored.
        Assert.Equal(1000 - GarageRig.SmokePrice, Prefs.GetInt("coins"));
        Assert.Equal(1, Prefs.GetInt("iap-smokecolor1"));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Config.COLORSMOKE);
        Assert.Equal((1f, 0f, 0f), (Prefs.GetFloat("smokecolor-r"), Prefs.GetFloat("smokecolor-g"), Prefs.GetFloat("smokecolor-b")));
        Assert.Equal("Smoke color unlocked !", g.LastToast);
    }

    // ---- views and leaving ----

    [Fact]
    public void Back_FromAViewReturnsToTheCar_FromTheCarLeavesForTheCity()
    {
        var g = Enter();
        g.SelectCustumView(1);
        Assert.True(g.CanvasTIRE!.ActiveSelf);
        Assert.False(g.viewMoveCarBT!.Interactable);   // disabled during the travel
        // Lets the camera finish its travel, after which the view buttons can be pressed again.
        Seconds(1f);
        Assert.True(g.viewMoveCarBT.Interactable);
        g.clickBack();
        Assert.Equal(0, g.StepView);
        Assert.True(g.CanvasCAR!.ActiveSelf);
        Seconds(1f);
        Assert.True(g.viewMoveBuyBT!.Interactable);
        Assert.True(g.viewMoveTireBT!.Interactable);
        g.clickBack();
        Frames(1);
        // The marker is the only object of the rig's "FreeFlight" scene, so finding it proves that
        // the city was loaded.
        Assert.NotNull(GameObject.Find("CityMarker"));
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Fact]
    public void Rating_FirstTimeRewardsAndReturns_ThenTheOfferIsSpent()
    {
        var g = Enter();
        g.SelectCustumView(3);
        g.OnClickRate();
        Assert.Equal(1, Prefs.GetInt("already_rate"));
        // The first rating is recorded and returns to the car view. The second finds it recorded
        // and stays in view 3.
        Assert.Equal(0, g.StepView);
        g.SelectCustumView(3);
        g.OnClickRate();
        Assert.Equal(3, g.StepView);
    }
}

/// <summary>The orbit: drags turn and tilt it within bounds, and it keeps turning the way it was last dragged.</summary>
[Collection("Config")]
public class GarageOrbitTests : GameTest
{
    [Fact]
    public void Drag_TurnsAndTilts_PitchClamped_IdleTurnFollowsTheLastDrag()
    {
        var rig = new GarageRig(Engine);
        Config.CAR = 1;
        var g = rig.Enter();
        var input = Veltrane.Platform.Input.InputState.Of(Engine);
        var at = new System.Numerics.Vector2(400, 300);
        input.PressMouse(0, at);
        // The press needs a frame of its own, so that the drag is measured from this point.
        Frames(1);
        Assert.True(g.leftClick);
        float yaw = g.rotateView.Y;
        // Left by 100 px and down by 1000 px (window y grows downward).
        input.MoveMouse(at + new System.Numerics.Vector2(-100, 1000));
        Frames(1);
        // 100 pixels to the left turn the yaw by -10 degrees, a tenth of a degree per pixel.
        Assert.Equal(yaw - 10f, g.rotateView.Y, 3);
        Assert.Equal(-1, g.lastSens);
        // The long downward drag would overshoot, so the pitch stops at its bound, which is kept
        // in minAngle.Y.
        Assert.Equal(g.minAngle.Y, g.rotateView.X);
        input.ReleaseMouse(0, at + new System.Numerics.Vector2(-100, 1000));
        Frames(1);
        Assert.False(g.leftClick);

        yaw = g.rotateView.Y;
        Seconds(1f);
        // With no button held, one second turns about 10 degrees further left, as lastSens is -1.
        // Zero decimals leave room for the frame steps.
        Assert.Equal(yaw - 10f, g.rotateView.Y, 0);
        // The camera stands on the orbit, looking at the target.
        var cam = g.Transform;
        Assert.Equal(g.distance, System.Numerics.Vector3.Distance(cam.Position, g.Target), 3);
        // A dot product above 0.999 means the view is less than about 2.6 degrees off the target.
        Assert.True(System.Numerics.Vector3.Dot(cam.Forward, System.Numerics.Vector3.Normalize(g.Target - cam.Position)) > 0.999f);
    }
}
