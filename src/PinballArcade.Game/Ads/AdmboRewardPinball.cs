/*
 * Requests a rewarded ad at scene start and holds it until the table wants it shown. The button
 * follows the ad's state: disabled while loading, enabled when OnRewardedLoaded receives an ad,
 * disabled again by ShowvideoAd and enabled once the ad closes. A failed load leaves it disabled
 * and the flag false. The network's load and reward callbacks can arrive after the component is
 * gone, so they check IsDestroyed first.
 */
using System.Globalization;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Ads;

/// <summary>
/// The rewarded ad of table 1's offer of more balls: loaded once when the scene starts, reported
/// through <see cref="estadopublicidadVideo"/>, shown when the table asks. The table grants the
/// balls itself; the ad's reward is only written to the log. No load is retried, and none
/// follows a showing.
/// </summary>
public sealed class AdmboRewardPinball : Component
{
    public RewardedAd? adReward;
    public Button? BtnReward;
    public bool estadopublicidadVideo;
    private string adUnitId = string.Empty;

    /// <summary>
    /// Read at creation so that the id is in place when OnStart makes the request.
    /// </summary>
    protected override void OnCreate() => adUnitId = AdsSettings.Of(Scene).ExtraBallRewardUnitId;

    protected override void OnStart()
    {
        if (BtnReward != null)
        {
            BtnReward.Interactable = false;
        }

        // Cleared before the request, so a load that completes at once is not overwritten with
        // false.
        estadopublicidadVideo = false;
        RequestRewardAd();
    }

    public void RequestRewardAd() =>
        AdNetwork.For(Scene.Host).LoadRewardedAd(adUnitId, CreateAdRequest(), OnRewardedLoaded);

    public static AdRequest CreateAdRequest() => new AdRequest.Builder().Build();

    public void ShowvideoAd()
    {
        if (BtnReward != null)
        {
            BtnReward.Interactable = false;
        }

        ShowRewardAd();
    }

    public void ShowRewardAd()
    {
        // Covers both a load still under way and one that failed; nothing is queued for later.
        if (adReward == null)
        {
            Scene.Log.Info("Rewarded ad is not ready yet.");
            return;
        }

        adReward.Show(OnRewardGranted);
    }

    public void HandleOnRewardedAdClosed()
    {
        if (BtnReward != null)
        {
            BtnReward.Interactable = true;
        }

        if (adReward != null)
        {
            // Taken off after the first closing, so the handler runs once for each subscription
            // made at loading.
            adReward.OnAdFullScreenContentClosed -= HandleOnRewardedAdClosed;
        }
    }

    protected override void OnDestroyed()
    {
        if (adReward != null)
        {
            // The ad may outlive the scene; without this it would keep a reference to the
            // destroyed component and call it on closing.
            adReward.OnAdFullScreenContentClosed -= HandleOnRewardedAdClosed;
        }
    }

    private void OnRewardedLoaded(RewardedAd? ad, AdError? error)
    {
        if (IsDestroyed)
        {
            return;
        }

        // The error is tested before the ad, so an ad delivered together with an error is not
        // kept.
        if (error != null)
        {
            Scene.Log.Info("Rewarded ad failed to load with error: " + error.GetMessage());
            return;
        }

        if (ad == null)
        {
            Scene.Log.Info("Rewarded ad failed to load.");
            return;
        }

        Scene.Log.Info("Rewarded ad loaded.");
        adReward = ad;
        if (BtnReward != null)
        {
            BtnReward.Interactable = true;
        }

        estadopublicidadVideo = true;
        ad.OnAdFullScreenContentClosed += HandleOnRewardedAdClosed;
    }

    private void OnRewardGranted(Reward reward)
    {
        if (!IsDestroyed)
        {
            Scene.Log.Info("Rewarded ad granted a reward: " + reward.Amount.ToString(CultureInfo.InvariantCulture));
        }
    }
}
