using System.Globalization;
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.state;
using DrivingSchool.Game.ui;

namespace DrivingSchool.Game.menus;

/// <summary>
/// The quick car picker: one button per car shows it, Play buys the car on show when it is locked
/// (and the wallet allows) or else opens "Level Selection", and a button opens the settings panel.
/// It shares the garage's car keys ("Vehicle1" … "Vehicle10") and "TotalEarning", so a car bought
/// here is owned there too. It writes no choice of vehicle.
/// </summary>
public sealed class VehicleSelection : Behaviour
{
    /// <summary>Cars whose lock is read from the store; a car further down the list always shows as locked.</summary>
    public const int LockedRange = 5;

    public const float MessageSeconds = 2.5f;
    public const float PunchAmount = 1.5f;
    public const float PunchSeconds = 1f;

    /// <summary>The wallet, written as every screen writes money (<see cref="Money"/>).</summary>
    public UiText? totalEarningTxt;

    /// <summary>The not-enough-money message; its first child is the part that shakes.</summary>
    public SceneObject? insuficientCash;

    /// <summary>The cars on offer, in garage order, each with its model.</summary>
    public ShowroomVehicle[] vehicleList = [];

    public SceneObject? settingsPanel;

    /// <summary>The settings panel's manager; when set it opens the panel and owns the back key while it is open.</summary>
    public GameSettingsManager? settings;

    bool isLocked;
    bool isSettings;
    int activeObjectIdx;
    int _shownMoney = int.MinValue;

    /// <summary>The car on show, 0-based.</summary>
    public int ActiveIndex => activeObjectIdx;

    /// <summary>The catalogue entry of the car on show, if the list has one there.</summary>
    public VehicleEntry? ShownEntry => activeObjectIdx >= 0 && activeObjectIdx < vehicleList.Length ? vehicleList[activeObjectIdx].Entry : null;

    /// <summary>True when the car on show is not owned (worked out every frame).</summary>
    public bool IsLocked => isLocked;

    public bool IsSettingsShown => isSettings;

    protected override void OnCreated() => Engine.Preferences.WriteInt(PrefKeys.Owned(PrefValues.CarCategory, 1), 1);

    protected override void OnSceneStart()
    {
        ShowMoney();
        Engine.Audio.ListenerVolume = 1f;
        Engine.Time.TimeScale = 1f;
        Engine.App.NeverSleep = true;
        isLocked = false;
        isSettings = false;
        if (settings != null)
        {
            settings.Closed -= SettingsClosed;
            settings.Closed += SettingsClosed;
        }
    }

    protected override void OnDestroyed()
    {
        if (settings != null) settings.Closed -= SettingsClosed;
    }

    protected override void OnFrame()
    {
        ShowMoney();
        LockFree();
        // A managed panel takes the back key itself and reports its closing.
        if (settings == null && isSettings && Engine.Input.BackPressed)
        {
            settingsPanel?.SetActive(false);
            isSettings = false;
        }
    }

    void SettingsClosed() => isSettings = false;

    /// <summary>Shows the car at <paramref name="_index"/> and hides the others.</summary>
    public void SelectVehicle(int _index)
    {
        if (_index < 0 || _index >= vehicleList.Length)
        {
            Engine.Log.Error($"VehicleSelection: there is no car {_index}; {vehicleList.Length} are on the list");
            return;
        }
        activeObjectIdx = _index;
        foreach (var car in vehicleList) car.Model.SetActive(false);
        vehicleList[_index].Model.SetActive(true);
        setLocks();
    }

    public void ShowSettingsPanel()
    {
        if (settings != null) settings.Open();
        else settingsPanel?.SetActive(true);
        isSettings = true;
    }

    /// <summary>Buys the car on show when it is locked; opens "Level Selection" when it is owned.</summary>
    public void Play()
    {
        if (isLocked) ShowDialogs();
        else Engine.Scenes.Load(SceneNames.LevelSelection);
    }

    void setLocks() => LockFree();

    // The car on show is free to drive only when it lies in the lock range and is owned.
    void LockFree()
    {
        var car = ShownEntry;
        isLocked = !(car != null && car.Number <= LockedRange && Wallet.Owns(Engine.Preferences, car));
    }

    void ShowDialogs()
    {
        var car = ShownEntry;
        // The first car is never for sale: it is always owned.
        if (car != null && car.Number >= 2 && Wallet.Buy(Engine.Preferences, car)) return;
        if (insuficientCash == null) return;
        insuficientCash.SetActive(true);
        if (insuficientCash.ChildCount > 0)
            Engine.Tweens.PunchScale(insuficientCash.GetChild(0), new Vector3(PunchAmount, PunchAmount, 0f), PunchSeconds);
        CallLater(nameof(Wait), MessageSeconds);
    }

    void Wait() => insuficientCash?.SetActive(false);

    void ShowMoney()
    {
        if (totalEarningTxt == null) return;
        int money = Wallet.Read(Engine.Preferences);
        // Only a changed amount makes a new text.
        if (money == _shownMoney) return;
        _shownMoney = money;
        totalEarningTxt.Text = Money.Format(money);
    }
}
