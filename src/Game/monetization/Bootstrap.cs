using Pebblewood.Engine;

namespace Pebblewood.Game.Monetization;

/// <summary>Placed in the first scene: keeps its node for the whole run and makes the ads facade under it.</summary>
public sealed class Bootstrap : Component
{
    protected override void OnCreate()
    {
        if (Node.Parent == null) Node.MarkPersistent();
        // the first scene comes before the game registers its assets: the ad parts' own must be there first
        MonetizationAssets.RegisterDefaults(Rt.Resources);
        AdsManager.Instance.Preload(Node);
    }
}
