using System.Numerics;
using Hitch.Game.GameState;
using Hitch.Platform.Ads;
using Hitch.Platform.Application;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Game.Menu;

/// <summary>Quit, stay, or rate the game. Grows in on every opening; "No" shrinks it to 0.3 and hides it.</summary>
public sealed class ExitDialog : Component, IButtonHandler
{
    public GameObject? backGroundRectTrans;
    /// <summary>The backdrop the back key shows with the dialog; hidden again with it.</summary>
    public GameObject? exitBackground;

    protected override void OnEnable()
    {
        AdService.Of(Engine).ShowInterstitial(0);
        if (backGroundRectTrans != null) Tween.Scale(backGroundRectTrans, Vector3.One, 0.25f);
    }

    public void Buttons(string name)
    {
        if (name == "No")
        {
            if (backGroundRectTrans != null) Tween.Scale(backGroundRectTrans, new Vector3(0.3f), 0.25f);
            Invoke(nameof(DisableDialog), 0.25f);
        }
        else if (name == "RateUs") Engine.GetService<IApplicationServices>()?.OpenUrl(GameManager.Instance.rateUsLink);
        else if (name == "Yes") Engine.GetService<IApplicationServices>()?.Quit();
    }

    public void DisableDialog()
    {
        GameObject.SetActive(false);
        exitBackground?.SetActive(false);
    }
}
