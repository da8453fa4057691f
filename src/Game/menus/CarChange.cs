using System.Globalization;
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.sounds;
using DrivingSchool.Game.state;
using DrivingSchool.Game.ui;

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

    public SceneObject? buybtn;
    public SceneObject? playBtn;
    public SceneObject? lockSprite;
    public UiButton? leftButton;
    public UiButton? rightButton;

    /// <summary>The categories in tab order: 1 cars, 2 buses, 3 trucks.</summary>
    public GarageCategory[] categories = [];

    /// <summary>The not-enough-money message; its first child is the part that punches.</summary>
    public SceneObject? insuficientCash;

    public SceneObject? loading;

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

    /// <summary>The category on show.</summary>
    public GarageCategory ShownCategory => categories[whichVehicleSelectedCounter - 1];

    /// <summary>The 0-based index of the vehicle on show in its category.</summary>
    public int ActiveIndex => ShownCategory.ShownIndex;

    protected override void OnCreated() => SoundSwitches.Follow(soundSource, musicSource);

    protected override void OnSceneStart()
    {
        Engine.App.NeverSleep = true;
        Engine.Time.TimeScale = 1f;
        isLocked = false;
        ShowMoney();
        // The first vehicle of every category is owned from the first run on.
        var owned = new PreferenceChanges();
        foreach (var category in VehicleEntry.Categories) owned.SetInt(PrefKeys.Owned(category, 1), 1);
        Engine.Preferences.WriteTogether(owned);
        SpawnDesiredVehicles(Cars);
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
        if (number < 1 || number > categories.Length)
            throw new ArgumentOutOfRangeException(nameof(number), number, "categories are 1 (cars), 2 (buses) and 3 (trucks)");
        whichVehicleSelectedCounter = number;
        foreach (var category in categories)
        {
            bool chosen = category == ShownCategory;
            category.Holder?.SetActive(chosen);
            category.Outline?.SetActive(chosen);
            // The details card is shared by the categories: only the chosen one's panel may stay up.
            foreach (var vehicle in category.Vehicles) vehicle.Details?.SetActive(false);
        }
        ShownCategory.ShownIndex = 0;
        ShowVehicle();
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
        var prefs = Engine.Preferences;
        VehicleChoice.Of(ShownCategory.Current.Entry).Write(prefs);
        string? next = prefs.ReadText(PrefKeys.Mode) switch
        {
            PrefValues.Training or PrefValues.Carrier => SceneNames.LevelSelection,
            PrefValues.FreeRide or PrefValues.Multi => SceneNames.GamePlay,
            _ => null,
        };
        // Without a mode to go on with, the garage stays as it is. The drive takes a while to build, so
        // the panel's bar follows it; the level list comes at once.
        leaving = next == SceneNames.GamePlay ? LoadingManager.LoadBehind(loading, Engine, next)
            : next != null && LoadingManager.LoadAtOnce(loading, Engine, next);
    }

    /// <summary>Back to the main menu (also the back key).</summary>
    public void BackButton()
    {
        // A second press while the menu loads would only ask for it again.
        if (leaving) return;
        leaving = LoadingManager.LoadBehind(loading, Engine, SceneNames.ModeSelection);
    }

    /// <summary>Hides the not-enough-money message (called by name after it came up).</summary>
    public void Wait() => insuficientCash?.SetActive(false);

    void Browse(int step)
    {
        var category = ShownCategory;
        int index = category.ShownIndex + step;
        if (index < 0 || index > category.Last) return;
        category.ShownIndex = index;
        ShowVehicle();
    }

    void ShowVehicle()
    {
        var category = ShownCategory;
        for (int i = 0; i < category.Vehicles.Count; i++)
        {
            var vehicle = category.Vehicles[i];
            vehicle.Model.SetActive(i == category.ShownIndex);
            vehicle.Details?.SetActive(i == category.ShownIndex);
        }
        int price = category.Current.Entry.Price;
        if (carsPricesText != null && price != shownPrice)
        {
            shownPrice = price;
            carsPricesText.Text = Money.Format(price);
        }
    }

    void Refresh()
    {
        if (whichVehicleSelectedCounter < 1 || whichVehicleSelectedCounter > categories.Length) return;
        CheckLockLevel(ShownCategory);
        setLeftRightButtons(ShownCategory.ShownIndex, 0, ShownCategory.Last);
    }

    /// <summary>The lock check of the category on show (for cars, buses and trucks alike).</summary>
    void CheckLockLevel(GarageCategory category)
    {
        isLocked = !Wallet.Owns(Engine.Preferences, category.Current.Entry);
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
        var category = ShownCategory;
        // The first vehicle of a category is never for sale: it is always owned.
        if (category.ShownIndex >= 1 && Wallet.Buy(Engine.Preferences, category.Current.Entry))
        {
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

    void ShowMoney()
    {
        int money = Wallet.Read(Engine.Preferences);
        if (totalEarningTxt == null || money == shownMoney) return;
        shownMoney = money;
        totalEarningTxt.Text = Money.Format(money);
    }
}
