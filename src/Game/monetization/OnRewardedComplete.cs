using DrivingSchool.Engine;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.monetization;

/// <summary>
/// Pays the free-cash reward: 100 into the wallet and into the attempt's "Earning", once per request.
/// A request stays pending ("FreeCash" = 1) until some rewarded video pays it.
/// </summary>
public sealed class OnRewardedComplete : Behaviour
{
    /// <summary>What one free-cash video pays.</summary>
    public const int FreeCashReward = 100;

    static readonly EngineLocal<OnRewardedComplete> s_instance = new();

    public static OnRewardedComplete? instance => s_instance.Value is { IsDestroyed: false } r ? r : null;

    /// <summary>Raised after a reward was paid; the wallet labels on screen show the new amount.</summary>
    public event Action? RewardPaid;

    protected override void OnCreated()
    {
        if (instance is { } other && other != this)
        {
            Object.Destroy();
            return;
        }
        s_instance.Value = this;
    }

    /// <summary>Pays a pending free-cash request; anything else ("FreeCash" not 1) pays nothing.</summary>
    public void GiveReward()
    {
        var prefs = Engine.Preferences;
        if (prefs.ReadInt(PrefKeys.FreeCash) != 1) return;
        // The request is closed, and both amounts raised, in one commit: a crash pays all of it or none.
        int earning = Wallet.Add(prefs.ReadInt(PrefKeys.Earning), FreeCashReward);
        Wallet.Pay(prefs, FreeCashReward, new PreferenceChanges().SetInt(PrefKeys.FreeCash, 0).SetInt(PrefKeys.Earning, earning));
        Engine.Log.Info($"Free cash: {FreeCashReward} paid into the wallet");
        RewardPaid?.Invoke();
    }
}
