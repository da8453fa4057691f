using System.Globalization;
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.sounds;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.menus;

/// <summary>
/// The garage: three category tabs (cars, buses, trucks), browse arrows that stop at both ends, the
/// model, details panel and price of the vehicle on show, buying a locked vehicle from the wallet
/// "TotalEarning", and continuing with an owned one to the level list or straight to the road.
/// </summary>
public sealed class CarChange : Behaviour
{
    /// <summary>How long the not-enough-money message stays up.</summary>
    public const float InsufficientCashSeconds = 2.5f;

    /// <summary>Length of the message's punch-scale.</summary>
    public const float PunchSeconds = 1f;

    public const int Cars = 1;
    public const int Buses = 2;
    public const int Trucks = 3;

    public UiText? totalEarningTxt;
    public UiText? carsPricesText;

    public int activeObjectIdx;
    public int activeObjectIdxBus;
    public int activeObjectIdxtruck;

    public SceneObject? buybtn;
    public SceneObject? playBtn;
    public SceneObject? lockSprite;
    public UiButton? leftButton;
    public UiButton? rightButton;

    public SceneObject[] carList = [];
    public SceneObject[] busList = [];
    public SceneObject[] truckList = [];

    public int[] carsPrices = [];
    public int[] busPrices = [];
    public int[] truckPrices = [];

    /// <summary>The not-enough-money message; its first child is the part that punches.</summary>
    public SceneObject? insuficientCash;

    public Transform[] car_details = [];
    public Transform[] bus_details = [];
    public Transform[] truck_Details = [];

    public SceneObject? loading;

    /// <summary>One container per category, holding its models.</summary>
    public SceneObject[] vehiclesHolder = [];

    /// <summary>The highlight of each category tab, parallel to <see cref="vehiclesHolder"/>.</summary>
    public SceneObject[] outlines = [];

    public SceneObject? soundSource;
    public SceneObject? musicSource;

    bool isLocked;
    bool leaving;
    int whichVehicleSelectedCounter = Cars;
    int shownMoney = int.MinValue;
    int shownPrice = int.MinValue;

    /// <summary>True while the vehicle on show is not owned.</summary>
    public bool IsLocked => isLocked;

    /// <summary>The category on show: 1 cars, 2 buses, 3 trucks.</summary>
    public int Category => whichVehicleSelectedCounter;

    /// <summary>The 0-based index of the vehicle on show in its category.</summary>
    public int ActiveIndex => whichVehicleSelectedCounter switch
    {
        Buses => activeObjectIdxBus,
        Trucks => activeObjectIdxtruck,
        _ => activeObjectIdx,
    };

    protected override void OnCreated() => SoundSwitches.Follow(soundSource, musicSource);

    protected override void OnSceneStart()
    {
        Engine.App.NeverSleep = true;
        Engine.Time.TimeScale = 1f;
        isLocked = false;
        ShowMoney();
        var prefs = Engine.Preferences;
        prefs.WriteInt(PrefKeys.CarOwned(0), 1);
        prefs.WriteInt(PrefKeys.BusOwned(0), 1);
        prefs.WriteInt(PrefKeys.TruckOwned(0), 1);
        SpawnDesiredVehicles(Cars);
        if (outlines.Length > 0) outlines[0].SetActive(true);
        Refresh();
    }

    protected override void OnFrame()
    {
        ShowMoney();
        if (Engine.Input.BackPressed) BackButton();
        Refresh();
    }

    /// <summary>Shows a category (1 cars, 2 buses, 3 trucks) from its first vehicle.</summary>
    public void SpawnDesiredVehicles(int number)
    {
        if (number is < Cars or > Trucks)
            throw new ArgumentOutOfRangeException(nameof(number), number, "categories are 1 (cars), 2 (buses) and 3 (trucks)");
        whichVehicleSelectedCounter = number;
        for (int i = 0; i < vehiclesHolder.Length; i++) vehiclesHolder[i].SetActive(i == number - 1);
        for (int i = 0; i < outlines.Length; i++) outlines[i].SetActive(i == number - 1);
        // The details card is shared by the categories: only the chosen one's panel may stay up.
        HideAll(car_details);
        HideAll(bus_details);
        HideAll(truck_Details);
        switch (number)
        {
            case Cars: activeObjectIdx = 0; break;
            case Buses: activeObjectIdxBus = 0; break;
            default: activeObjectIdxtruck = 0; break;
        }
        ShowVehicle(0);
    }

    /// <summary>The previous vehicle of the category; nothing at the first.</summary>
    public void LeftFun() => Browse(-1);

    /// <summary>The next vehicle of the category; nothing at the last.</summary>
    public void RightFun() => Browse(+1);

    /// <summary>Buys the vehicle on show when it is locked.</summary>
    public void Buy()
    {
        if (isLocked) BuyFunction();
    }

    /// <summary>Continues with the owned vehicle on show: writes the choice and opens the next screen for the mode.</summary>
    public void NextBtnFun()
    {
        if (isLocked || leaving) return;
        loading?.SetActive(true);
        var prefs = Engine.Preferences;
        int number = ActiveIndex + 1;
        switch (whichVehicleSelectedCounter)
        {
            case Cars:
                prefs.WriteText(PrefKeys.Vehicle, PrefValues.CarCategory);
                prefs.WriteInt(PrefKeys.Car, number);
                break;
            case Buses:
                prefs.WriteText(PrefKeys.Vehicle, PrefValues.BusCategory);
                prefs.WriteInt(PrefKeys.Bus, number);
                break;
            default:
                prefs.WriteText(PrefKeys.Vehicle, PrefValues.TruckCategory);
                prefs.WriteInt(PrefKeys.Truck, number);
                break;
        }
        string? next = prefs.ReadText(PrefKeys.Mode) switch
        {
            PrefValues.Training or PrefValues.Carrier => SceneNames.LevelSelection,
            PrefValues.FreeRide or PrefValues.Multi => SceneNames.GamePlay,
            _ => null,
        };
        // Without a mode to go on with, the garage stays usable rather than hidden behind the panel.
        leaving = next != null && Engine.Scenes.Load(next);
        if (!leaving) loading?.SetActive(false);
    }

    /// <summary>Back to the main menu (also the back key).</summary>
    public void BackButton()
    {
        // A second press while the menu loads would only ask for it again.
        if (leaving) return;
        loading?.SetActive(true);
        var panel = loading?.GetBehaviourInChildren<LoadingManager>(includeInactive: true);
        var op = panel != null ? panel.Load(SceneNames.ModeSelection) : Engine.Scenes.LoadInBackground(SceneNames.ModeSelection);
        leaving = op != null;
        if (!leaving) loading?.SetActive(false);
    }

    /// <summary>Hides the not-enough-money message (called by name after it came up).</summary>
    public void Wait() => insuficientCash?.SetActive(false);

    static void HideAll(Transform[] panels)
    {
        for (int i = 0; i < panels.Length; i++) panels[i].Object.SetActive(false);
    }

    void Browse(int step)
    {
        var models = Models();
        int index = ActiveIndex + step;
        if (index < 0 || index >= models.Length) return;
        switch (whichVehicleSelectedCounter)
        {
            case Cars: activeObjectIdx = index; break;
            case Buses: activeObjectIdxBus = index; break;
            default: activeObjectIdxtruck = index; break;
        }
        ShowVehicle(index);
    }

    void ShowVehicle(int index)
    {
        var models = Models();
        var details = Details();
        for (int i = 0; i < models.Length; i++) models[i].SetActive(i == index);
        for (int i = 0; i < details.Length; i++) details[i].Object.SetActive(i == index);
        var prices = Prices();
        if (carsPricesText != null && index < prices.Length && prices[index] != shownPrice)
        {
            shownPrice = prices[index];
            carsPricesText.Text = shownPrice.ToString(CultureInfo.InvariantCulture);
        }
    }

    void Refresh()
    {
        switch (whichVehicleSelectedCounter)
        {
            case Cars: CheckLockLevelOfCars(); break;
            case Buses: CheckLockLevelOfBusses(); break;
            case Trucks: CheckLockLevelOfTrucks(); break;
            default: return;
        }
        setLeftRightButtons(ActiveIndex, 0, Models().Length - 1);
    }

    void CheckLockLevelOfCars()
    {
        if (activeObjectIdx is >= 0 and < PrefKeys.CarCount) ShowLock(PrefKeys.CarOwned(activeObjectIdx));
    }

    void CheckLockLevelOfBusses()
    {
        if (activeObjectIdxBus is >= 0 and < PrefKeys.BusCount) ShowLock(PrefKeys.BusOwned(activeObjectIdxBus));
    }

    void CheckLockLevelOfTrucks()
    {
        if (activeObjectIdxtruck is >= 0 and < PrefKeys.TruckCount) ShowLock(PrefKeys.TruckOwned(activeObjectIdxtruck));
    }

    void ShowLock(string ownedKey)
    {
        isLocked = Engine.Preferences.ReadInt(ownedKey) == 0;
        buybtn?.SetActive(isLocked);
        lockSprite?.SetActive(isLocked);
        playBtn?.SetActive(!isLocked);
    }

    void setLeftRightButtons(int number, int min, int max)
    {
        if (leftButton == null || rightButton == null) return;
        if (number != min && number != max)
        {
            leftButton.Interactable = true;
            rightButton.Interactable = true;
        }
        if (number == min)
        {
            rightButton.Interactable = true;
            leftButton.Interactable = false;
        }
        if (number == max)
        {
            rightButton.Interactable = false;
            leftButton.Interactable = true;
        }
        // A category of one vehicle has nowhere to go either way.
        if (min == max) leftButton.Interactable = false;
    }

    void BuyFunction()
    {
        var prefs = Engine.Preferences;
        int i = ActiveIndex;
        int[] prices = Prices();
        int last = Models().Length - 1;
        string? key = i >= 1 && i <= last && i < prices.Length ? OwnedKey(i) : null;
        int money = prefs.ReadInt(PrefKeys.TotalEarning);
        if (key != null && money >= prices[i] && prefs.ReadInt(key) == 0)
        {
            prefs.WriteInt(PrefKeys.TotalEarning, money - prices[i]);
            prefs.WriteInt(key, 1);
            isLocked = false;
            return;
        }
        ShowInsufficientCash();
    }

    void ShowInsufficientCash()
    {
        if (insuficientCash == null) return;
        insuficientCash.SetActive(true);
        if (insuficientCash.ChildCount > 0)
        {
            // A second press restarts the punch from rest rather than from the middle of a swing.
            var part = insuficientCash.GetChild(0);
            Engine.Tweens.CancelAll(part);
            part.Transform.LocalScale = Vector3.One;
            Engine.Tweens.PunchScale(part, new Vector3(1, 1, 0), PunchSeconds);
        }
        CancelCall(nameof(Wait));
        CallLater(nameof(Wait), InsufficientCashSeconds);
    }

    string? OwnedKey(int index) => whichVehicleSelectedCounter switch
    {
        Cars when index < PrefKeys.CarCount => PrefKeys.CarOwned(index),
        Buses when index < PrefKeys.BusCount => PrefKeys.BusOwned(index),
        Trucks when index < PrefKeys.TruckCount => PrefKeys.TruckOwned(index),
        _ => null,
    };

    void ShowMoney()
    {
        int money = Engine.Preferences.ReadInt(PrefKeys.TotalEarning);
        if (totalEarningTxt == null || money == shownMoney) return;
        shownMoney = money;
        totalEarningTxt.Text = money.ToString(CultureInfo.InvariantCulture) + " $";
    }

    SceneObject[] Models() => whichVehicleSelectedCounter switch
    {
        Buses => busList,
        Trucks => truckList,
        _ => carList,
    };

    Transform[] Details() => whichVehicleSelectedCounter switch
    {
        Buses => bus_details,
        Trucks => truck_Details,
        _ => car_details,
    };

    int[] Prices() => whichVehicleSelectedCounter switch
    {
        Buses => busPrices,
        Trucks => truckPrices,
        _ => carsPrices,
    };
}
