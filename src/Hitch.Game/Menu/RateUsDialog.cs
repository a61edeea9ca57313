using Hitch.Game.GameState;
using Hitch.Platform.Application;
using Hitch.Platform.Scenes;
using Hitch.Platform.Storage;
using Hitch.Platform.UI;

namespace Hitch.Game.Menu;

/// <summary>Asks for a rating: the rate control opens the game's store page and closes the dialog; "Later" only closes it.</summary>
public sealed class RateUsDialog : Component, IButtonHandler
{
    public void RateUs()
    {
        Engine.GetService<IValueStore>()?.SetInt(SavedKeys.RateUs, SavedKeys.FlagSet);
        var app = Engine.GetService<IApplicationServices>();
        // A desktop has no store app: there the game's own web page (the settings' HomePage) takes the rating.
        string page = GameManager.Instance.rateUsLink;
        if (page.StartsWith("http", StringComparison.OrdinalIgnoreCase)) app?.OpenUrl(page);
        else app?.OpenUrl("market://details?id=" + app.Identifier);
        GameObject.SetActive(false);
    }

    public void Buttons(string name)
    {
        if (name == "RateUs") RateUs();
        else if (name == "Later") GameObject.SetActive(false);
    }
}
