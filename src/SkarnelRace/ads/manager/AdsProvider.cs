/*
 * Sets out what a mediation bridge must offer: requests go in through the abstract methods and
 * results come back through the events. The base class keeps only the two configurations and a map
 * of mechanisms keyed by ad type. Nothing here calls SetupConfigurations, so a concrete bridge has
 * to do it in its own Init before it reads SpecificConfiguration.
 */
using Engine;
using Trevik.Services.Monetization.AdType;
using Trevik.Services.Monetization.Ads.Event;

namespace Trevik.Services.Monetization.Ads;

/// <summary>
/// A provider bridge: turns the manager's requests into calls of an ad-mediation SDK and the SDK's
/// callbacks into these events. An empty or absent error means success.
/// </summary>
public abstract class IAdsProvider
{
    public AdsConfigProvider GenericConfiguration;
    public AdsConfigTemplate SpecificConfiguration;
    /// <summary>
    /// Created by the first RegisterMechanism, so Mechanisms returns null until then.
    /// </summary>
    protected Dictionary<AD_TYPE, AdTypeMechanism> _mechanisms;

    public abstract event AdsDelegate.ProviderInitialized ProviderInitialized;
    public abstract event AdsDelegate.InterstitialLoaded InterstitialLoaded;
    public abstract event AdsDelegate.InterstitialStarted InterstitialStarted;
    public abstract event AdsDelegate.InterstitialClosed InterstitialClosed;
    public abstract event AdsDelegate.RewardedLoaded RewardedLoaded;
    public abstract event AdsDelegate.RewardedStarted RewardedStarted;
    public abstract event AdsDelegate.RewardedClosed RewardedClosed;
    public abstract event Action RewardedRewarded;
    public abstract event AdsDelegate.BannerLoaded BannerLoaded;
    public abstract event AdsDelegate.BannerShown BannerShown;
    public abstract event AdsDelegate.BannerHidden BannerHidden;

    public abstract string Name { get; }
    public abstract bool IsReady { get; }
    public abstract void Init(AdsManager managerInstance);
    public abstract void SetUserConsent(bool consent);
    public abstract void LoadInterstitial();
    public abstract void LoadRewarded();
    public abstract void LoadBanner();
    public abstract void DisplayInterstitial();
    public abstract void DisplayRewarded();
    public abstract void DisplayBanner();
    public abstract void HideBanner();

    /// <summary>Stops listening to the SDK, so a bridge dropped by a reset hears nothing more.</summary>
    public virtual void Shutdown() { }

    public IReadOnlyDictionary<AD_TYPE, AdTypeMechanism> Mechanisms => _mechanisms;

    public void RegisterMechanism(AdTypeMechanism mechanism)
    {
        _mechanisms ??= new Dictionary<AD_TYPE, AdTypeMechanism>();
        // The first mechanism registered for a type stays; a later one of the same type is ignored
        // without an error.
        _mechanisms.TryAdd(mechanism.Type, mechanism);
    }

    public void SetupConfigurations(AdsManager managerInstance)
    {
        GenericConfiguration = managerInstance?.AdsConfigProvider;
        var mediation = GenericConfiguration?.MediationConfig;
        // Case is ignored, so "applovinmax" in the asset matches a provider named "AppLovinMAX".
        // On a mismatch SpecificConfiguration keeps its former value, while GenericConfiguration
        // has already been replaced.
        if (mediation != null && string.Equals(mediation.name?.ToLowerInvariant(), Name?.ToLowerInvariant(), StringComparison.Ordinal))
        {
            SpecificConfiguration = mediation;
            return;
        }
        Log.Warning("Couldn't retrieve configuration for " + Name);
    }
}
