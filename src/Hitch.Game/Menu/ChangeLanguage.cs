/*
 * Opening the panel requests an interstitial and fills the label from the localisation service; a
 * press then passes one language check, which leads either to the message or to the label and the
 * switch.
 */
using Hitch.Platform.Ads;
using Hitch.Platform.Localisation;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Game.Menu;

/// <summary>The language choice: one control per language passes its name; one the game cannot show opens the not-available message.</summary>
public sealed class ChangeLanguage : Component, IButtonHandler
{
    public UIText? languageName;
    public GameObject? languageNotSupportDialog;

    private LocalisationService? Service => Engine.GetService<LocalisationService>();

    protected override void OnEnable()
    {
        AdService.Of(Engine).ShowInterstitial(0);
        if (languageName != null) languageName.Text = Service?.CurrentLanguageName ?? "";
    }

    public void Buttons(string newLanguage)
    {
        Log("Language Name\t" + newLanguage);
        var service = Service;
        // A missing service gives null, which is not true, so it takes the same path as an unknown
        // language.
        bool has = service?.HasLanguage(newLanguage, ignoreRegion: true) == true;
        Log("Has Language=\t" + (has ? "True" : "False"));
        if (!has)
        {
            languageNotSupportDialog?.SetActive(true);
            return;
        }
        if (languageName != null) languageName.Text = newLanguage;
        // Not null here: has is true only when a service answered.
        service!.SetLanguage(newLanguage);
        Log(service.CurrentLanguageName);
    }
}
