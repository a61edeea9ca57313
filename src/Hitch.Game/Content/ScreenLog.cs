using Hitch.Platform.Scenes;

namespace Hitch.Game.Content;

/// <summary>Writes "Screen: NAME" to the debug log each time its screen or dialog opens, under the name <c>--show</c>
/// takes for it, so that scripts and tests can follow the menus.</summary>
public sealed class ScreenLog : Component
{
    public string ScreenName = "";

    protected override void OnEnable()
    {
        if (ScreenName.Length > 0) Log("Screen: " + ScreenName);
    }

    /// <summary>Marks <paramref name="go"/> as the screen or dialog <paramref name="name"/>.</summary>
    public static void Mark(GameObject go, string name) => go.AddComponent<ScreenLog>().ScreenName = name;
}
