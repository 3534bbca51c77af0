using MinaretRun.Engine.Core;
using MinaretRun.Game.Monetization;

namespace MinaretRun.Content.Prefabs;

/// <summary>The ad handler and the bridge, in every scene a run may start at (a second handler removes itself).</summary>
public static class AdsPrefab
{
    public static AdNetworkHandler Create(World world)
    {
        SceneObject ads = world.CreateObject("AdNetworkHandler");
        var handler = ads.AddBehaviour<AdNetworkHandler>();
        handler.bannerPos = BannerPos.LowerCenter;
        handler.INVOKE_REWARD_AD_TIME = 5;
        ads.AddBehaviour<NuvixBridge>();
        return handler;
    }
}
