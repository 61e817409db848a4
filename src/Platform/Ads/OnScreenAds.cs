using Engine;

namespace Platform.Ads;

/// <summary>
/// A test ad on screen, as data for the interface to draw: the interstitial's close button unlocks after a
/// short delay; the rewarded ad counts down and rewards only when closed after the count.
/// </summary>
public sealed class OnScreenAd
{
    private readonly StandInMediationSdk _sdk;
    private readonly double _shownAt;

    internal OnScreenAd(StandInMediationSdk sdk, AdFormat format, string adUnitId, double shownAt)
    {
        _sdk = sdk;
        Format = format;
        AdUnitId = adUnitId;
        _shownAt = shownAt;
    }

    public AdFormat Format { get; }
    public string AdUnitId { get; }
    public string Title => Format == AdFormat.Rewarded ? "Test rewarded ad" : "Test interstitial";

    private double Elapsed => Time.RealtimeSinceStartupAsDouble - _shownAt;

    /// <summary>Seconds until the reward is earned (rewarded) or the close button unlocks (interstitial).</summary>
    public double SecondsLeft
        => Math.Max(0, (Format == AdFormat.Rewarded ? _sdk.RewardedCountdownSeconds : _sdk.InterstitialCloseDelaySeconds) - Elapsed);

    /// <summary>An interstitial can be closed once its delay is over; a rewarded ad at any time (early means no reward).</summary>
    public bool CanClose => Format == AdFormat.Rewarded || SecondsLeft <= 0;

    public bool RewardEarned => Format == AdFormat.Rewarded && SecondsLeft <= 0;

    /// <summary>The player closes the ad; false when the close button is still locked.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        _sdk.CloseOnScreen(this, RewardEarned);
        return true;
    }
}

/// <summary>The banner strip: where it sits, its colour, and whether it shows.</summary>
public sealed class OnScreenBanner
{
    internal OnScreenBanner(string adUnitId, BannerPosition position)
    {
        AdUnitId = adUnitId;
        Position = position;
    }

    public const int HeightPixels = 50;
    public string AdUnitId { get; }
    public BannerPosition Position { get; }
    public Color BackgroundColor { get; internal set; } = new(0, 0, 0, 0);
    public bool Loaded { get; internal set; }
    public bool Visible { get; internal set; }
    /// <summary>Drawn when shown and loaded.</summary>
    public bool Drawn => Visible && Loaded;
}

public enum PendingKind { Init, Load, Show }

/// <summary>An operation left open in manual mode; each completion is delivered on the next frame.</summary>
public sealed class PendingOperation
{
    private readonly StandInMediationSdk _sdk;

    internal PendingOperation(StandInMediationSdk sdk, PendingKind kind, AdFormat format, string adUnitId)
    {
        _sdk = sdk;
        Kind = kind;
        Format = format;
        AdUnitId = adUnitId;
    }

    public PendingKind Kind { get; }
    public AdFormat Format { get; }
    public string AdUnitId { get; }

    public override string ToString() => Kind == PendingKind.Init ? "Init" : $"{Kind} {Format} {AdUnitId}";

    public void CompleteInit(ConsentDialogState state = ConsentDialogState.Applies)
    {
        Expect(PendingKind.Init);
        _sdk.CompletePending(this, () => _sdk.DeliverInitFor(state), true);
    }

    public void Succeed()
    {
        Expect(PendingKind.Load);
        _sdk.CompletePending(this, () => _sdk.DeliverLoadedFor(Format, AdUnitId), true);
    }

    public void Fail(int code)
    {
        Expect(PendingKind.Load);
        _sdk.CompletePending(this, () => _sdk.DeliverLoadFailedFor(Format, AdUnitId, code), true);
    }

    public void Display() => Step(ShowEvent.Displayed, 0, false);
    public void Click() => Step(ShowEvent.Clicked, 0, false);
    public void Reward() => Step(ShowEvent.Reward, 0, false);
    public void Hide() => Step(ShowEvent.Hidden, 0, true);
    public void FailToDisplay(int code) => Step(ShowEvent.FailedToDisplay, code, true);

    private void Step(ShowEvent e, int code, bool final)
    {
        Expect(PendingKind.Show);
        var step = new ShowStep(0, e, code);
        _sdk.CompletePending(this, () => _sdk.DeliverShowStep(Format, AdUnitId, step), final);
    }

    private void Expect(PendingKind kind)
    {
        if (Kind != kind) throw new InvalidOperationException($"A {Kind} operation cannot be completed as {kind}.");
    }
}
