using Empina.Game.State;

namespace Empina.Game.Ads;

/// <summary>What the advert buttons call: an interstitial, or a rewarded advert that pays 100 or 300.</summary>
public sealed class ControlAd : Engine.Core.Behaviour
{
    public const float Premio = 100f, PremioBanco = 300f;

    public void InterCaller() => AdManager.Dev?.ShowInterstitial();

    /// <summary>The button's value does not change the amount.</summary>
    public void PremioCaller(float value) => AdManager.Dev?.ShowRewardedAd(() => DataGame.Result += Premio);

    /// <summary>The bank page's button; its value does not change the amount.</summary>
    public void Premiobanco(float value) => AdManager.Dev?.ShowRewardedAd(() => DataGame.Result += PremioBanco);
}
