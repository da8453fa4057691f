using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.monetization;
using DrivingSchool.Game.ui;

namespace DrivingSchool.Game.scenes;

/// <summary>
/// The free-cash button beside a wallet: a rewarded video that pays 100. Where no video could ever
/// play (the desktop, or ads switched off) the button is left hidden rather than doing nothing.
/// </summary>
public static class FreeCashButton
{
    public const string ObjectName = "FreeCash";

    public static UiButton Build(GameEngine engine, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 32)
    {
        var button = UiKit.Button(parent, ObjectName, "Free " + Money.Format(OnRewardedComplete.FreeCashReward), anchor, position, size, Theme.Go,
            () => Ads.For(engine).FreeCash(), fontSize, Theme.Text, "play", anchor, size.Y / 2);
        button.Object.SetActive(Ads.For(engine).OffersFreeCash);
        return button;
    }
}
