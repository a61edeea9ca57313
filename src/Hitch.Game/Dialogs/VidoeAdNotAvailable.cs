using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Game.Dialogs;

/// <summary>
/// Tells the player that no video advert can be shown, with one confirm control. Over a game slowed by another
/// dialog (time scale below 0.5) it runs its own quarter-second scale animations at normal speed and slows the
/// game to 0.001 again 0.26 s later.
/// </summary>
public class VidoeAdNotAvailable : Component
{
    public const float SlowedTimeScale = 0.001f;

    public UIRect? backGroundRectTrans;

    protected override void OnEnable()
    {
        BriefNormalSpeed();
        if (backGroundRectTrans != null) Tween.Scale(backGroundRectTrans, DialogSupport.OpenScale, DialogSupport.ScaleSeconds);
    }

    public void OkButton()
    {
        BriefNormalSpeed();
        if (backGroundRectTrans != null) Tween.Scale(backGroundRectTrans, DialogSupport.ClosedScale, DialogSupport.ScaleSeconds);
        Invoke(nameof(DisableDialog), 0.25f);
    }

    private void BriefNormalSpeed()
    {
        if (Time.TimeScale >= 0.5f) return;
        Time.TimeScale = 1f;
        Invoke(nameof(PauseAgain), 0.26f);
    }

    public void PauseAgain() => Time.TimeScale = SlowedTimeScale;

    public void DisableDialog() => GameObject.SetActive(false);
}
