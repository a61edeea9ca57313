using Hitch.Game.GameState;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Game.Menu;

/// <summary>The offer shown after a mission when a locked truck has become affordable: "UnLockBus" goes to the showroom.</summary>
public sealed class UnLockBusDialog : Component, IButtonHandler
{
    public void Buttons(string name)
    {
        if (name == "UnLockBus")
        {
            GameManager.Instance.isToBusUnLock = true;
            Engine.Scenes.LoadThroughLoader(MainMenu.SceneName);
        }
        else if (name == "Close") GameObject.SetActive(false);
    }
}
