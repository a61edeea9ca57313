using Hitch.Platform.Scenes;

namespace Hitch.Game.Replay;

/// <summary>The completed and failed dialogs' "Replay" button: on show while the drive that just ended can be
/// watched again (the scene's first mission, played by the player, not a replay itself).</summary>
public sealed class WatchReplayOffer : Component
{
    public GameObject? Button;
    private DriveRecorder? recorder;

    protected override void LateUpdate()
    {
        if (Button == null) return;
        recorder ??= Scene.FindFirst<DriveRecorder>();
        bool show = recorder is { Replaying: false, Watchable: not null } && Platform.Ads.AdService.Of(Engine).Covering == null;
        if (Button.ActiveSelf != show) Button.SetActive(show);
    }

    public void Watch()
    {
        if (recorder?.Watchable is { } drive) ReplaySession.Watch(Engine, drive);
    }
}
