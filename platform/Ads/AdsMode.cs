namespace Quorbel.Ads;

/// <summary>How the desktop ads stand-in behaves: the <c>--ads</c> option.</summary>
public enum AdsMode
{
    /// <summary>Loads succeed after a short delay and the test ads are drawn.</summary>
    On,
    /// <summary>Every load fails after its delay: the app's "no ad" paths can be tried.</summary>
    Fail,
    /// <summary>Loads succeed but nothing is drawn and nothing blocks input: a quiet screen for recordings and tests.</summary>
    Off,
}
