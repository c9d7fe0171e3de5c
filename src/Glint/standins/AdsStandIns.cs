using Engine;

namespace Games.Glint;

/// <summary>Stand-in for the ad controller; no interstitial is ever shown.</summary>
public sealed class AdsScript : Component
{
    public int ShowAdCalls { get; private set; }

    public void ShowAd() => ShowAdCalls++;
}
