using Hitch.Game.Menu;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Content.Menu;

/// <summary>Opens one of the menu's screens or dialogs at start, for a look at it (screenshots of every screen).</summary>
public sealed record MenuPreview(string Screen)
{
    public static readonly IReadOnlyList<string> Screens =
    [
        "main", "showroom", "showroom-locked", "levels", "exit", "settings", "language", "not-supported", "rate", "free-cash", "how-to-play",
        "controls", "showroom-buy", "settings-display", "settings-graphics", "settings-audio", "settings-controls", "settings-keys", "settings-gameplay", "settings-language",
    ];
}

/// <summary>Walks the menu to the previewed screen as a player would, through the controller's own operations.</summary>
public sealed class MenuPreviewRunner : Component
{
    private MenuPreview? preview;
    private MenuParts? parts;
    private int frame;

    public void Setup(MenuPreview p, MenuParts menuParts)
    {
        preview = p;
        parts = menuParts;
    }

    // Frames until the purchase question opens over the showroom (after the fade and the paging).
    private int buyAt = -1;

    protected override void Update()
    {
        if (buyAt > 0 && --buyAt == 0) Scene.FindAll<BuyConfirmation>(includeInactive: true).FirstOrDefault()?.Open();
        if (preview == null || parts == null) return;
        frame++;
        var menu = parts.Menu;
        // The first run's language dialog is not what a preview asks for.
        if (frame == 2 && preview.Screen != "language") parts.Language.GameObject.SetActive(false);
        if (frame != 3) return;
        switch (preview.Screen)
        {
            case "showroom": menu.PlayGameButton(); break;
            case "showroom-locked": menu.PlayGameButton(); menu.Invoke(nameof(MainMenu.NextBus), 1.5f); break;
            case "levels": menu.PlayGameButton(); menu.Invoke(nameof(MainMenu.SelectBusButton), 1.5f); break;
            case "exit": menu.ExitGame(); break;
            case "settings": parts.Settings.GameObject.SetActive(true); break;
            case "language": parts.Language.GameObject.SetActive(true); break;
            case "not-supported": parts.Language.GameObject.SetActive(true); parts.Language.Buttons("Japanese (Japan)"); break;
            case "rate": parts.Rate.GameObject.SetActive(true); break;
            case "free-cash": menu.FreeCashButton(); break;
            case "how-to-play": HowToPlayPanel.Open(parts.HowToPlay); break;
            case "controls": menu.Scene.FindIncludingInactive("ControlsDialog")?.SetActive(true); break;
            case "showroom-buy":
                menu.PlayGameButton();
                menu.Invoke(nameof(MainMenu.NextBus), 1.5f);
                buyAt = 100;
                break;
            case var s when s.StartsWith("settings-", StringComparison.Ordinal):
                parts.Settings.GameObject.SetActive(true);
                if (Enum.TryParse<SettingsSection>(s["settings-".Length..], ignoreCase: true, out var section))
                    parts.Settings.GetComponent<SettingsView>()?.Show(section);
                break;
        }
        preview = null;
    }
}
