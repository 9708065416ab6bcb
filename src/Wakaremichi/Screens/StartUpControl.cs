using Wakaremichi.Engine;

namespace Wakaremichi.Screens;

/// <summary>The consent screen shown at every launch.</summary>
public sealed class StartUpControl : Behaviour
{
    private readonly string policyUrl;

    public StartUpControl(string policyUrl) => this.policyUrl = policyUrl;

    public void TapAgreeButton() => World.LoadScreen(ScreenNames.Title);

    public void TapLinkButton()
    {
        if (!WebAddress.IsSafe(policyUrl))
        {
            World.Log.Log($"refused to open the policy address: {policyUrl}");
            return;
        }
        World.Device.OpenUrl(policyUrl);
    }
}
