using Engine;
using Engine.Web;
using Kestrow.Modules.Misc;

namespace Kestrow.Modules.MoreApps;

/// <summary>How the app wires the other-apps service: the server at start, the service in the splash scene.</summary>
public static class MoreAppsSetup
{
    /// <summary>
    /// Call once at start (after the app settings are loaded): <paramref name="promoBase"/> is the
    /// command line's --promo-base (null keeps the settings' address); <paramref name="offline"/>
    /// makes every request to the server fail as without a network.
    /// </summary>
    public static void UseServer(string? promoBase, bool offline = false)
    {
        AppConstants.PromoBase = promoBase;
        MoreAppsHandler.Web = offline ? new HttpService { Offline = true } : null;
    }

    /// <summary>Call inside the splash scene's builder: the service on its own root object, which it keeps for the run.</summary>
    public static MoreAppsHandler AddToSplashScene() =>
        new SceneObject("MoreAppsHandler").AddComponent<MoreAppsHandler>();
}
