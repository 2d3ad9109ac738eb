using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The outside links of the menus, bound to buttons. The addresses come from the settings and open only through
/// <see cref="Application.OpenUrl"/>, which takes https and store addresses and nothing else.
/// </summary>
public class OnlineLinks : Behaviour
{
    /// <summary>The privacy-policy web page.</summary>
    public void PRIVACY_POLICY() => Open(OnlineServices.Settings.PrivacyPolicyUrl, "privacy policy");

    /// <summary>The promotion link of the maker's other product.</summary>
    public void OtherGamePromotion() => Open(OnlineServices.Settings.CrossPromotionUrl, "promotion");

    /// <summary>The store page of the maker's other game.</summary>
    public void OtherGameStore() => Open(OnlineServices.Settings.OtherGameUrl, "other game");

    /// <summary>The store page of the paid edition of this game.</summary>
    public void PaidVersionVantelo() => Open(OnlineServices.Settings.PaidEditionUrl, "paid edition");

    /// <summary>Opens a configured link; an unconfigured one is logged and nothing opens.</summary>
    public static bool Open(string url, string what)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning($"No {what} link is configured.");
            return false;
        }
        return Application.OpenUrl(url);
    }
}
