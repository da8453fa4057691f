/*
 * Applies what a coin, a gas can or water does to the level when Entered reports one: pickups come
 * before its ownership check, water after it. A coin is paid into the stored earning at once. The
 * last coin and the water each slide in a panel, then end the level through a delayed callback
 * that OnCreated must have set.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.multiplayer;
using DrivingSchool.Game.state;
using DrivingSchool.Platform.Vehicles;
using DrivingSchool.Game.ui;

namespace DrivingSchool.Game.gameplay;

// The triggers that are not rules: free-ride coins and gas cans, and the water.
public sealed partial class PlayerDetectorController
{
    void TakeCoin(SceneObject coin)
    {
        coin.SetActive(false);
        var prefs = Engine.Preferences;
        int earning = Wallet.Add(prefs.ReadInt(PrefKeys.Earning), CoinValue);
        prefs.WriteInt(PrefKeys.Earning, earning);
        var ui = UIManager.instance;
        if (ui?.earningText is { } money)
            money.Text = Money.Format(earning);
        coinCounter++;
        var holder = GameManager.instance?.coinsandGasHolder;
        // Equality decides: with 12 children under the holder's first child, the twelfth coin
        // completes the level. Without a holder, coins only pay.
        if (holder is null || holder.ChildCount == 0 || coinCounter != holder.GetChild(0).ChildCount)
            return;
        Slide(ui?.gameComplete, Vector3.Zero);
        // Game time, unlike the other waits: a pause holds the level open.
        Engine.Tweens.DelayedCall(CoinsCompleteSeconds, _gameComplete!).TieTo(Object);
    }

    void TakeGas(SceneObject can)
    {
        can.SetActive(false);
        if (UIManager.instance?.fuelImage is { } fuel)
            fuel.FillAmount = 1f;
    }

    void FellIntoWater()
    {
        if (!OwnEnding())
            return;
        StopTouches();
        CallEveryPlayer(RemoteCall.CheckWhoWinsOnWater);
        if (MainCameraRig() is { } rig)
            rig.Enabled = false;
        Slide(UIManager.instance?.gameFailed, Vector3.Zero);
        // Unscaled, so a pause does not put off the failure.
        Engine.Tweens.DelayedCall(WaterSeconds, _gameFailed!).SetUnscaled().TieTo(Object);
    }

    VehicleCameraRig? MainCameraRig()
    {
        foreach (var camera in Engine.FindBehaviours<CameraView>())
        {
            // A live main camera with no rig above it does not stop the search.
            if (camera.IsLive && camera.IsMain && camera.GetBehaviourInParents<VehicleCameraRig>() is { } rig)
                return rig;
        }
        return null;
    }
}
