using Hitch.Game.GameState;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Game.Dialogs;

/// <summary>
/// The objective banner of the gameplay scene: on its first frame it shows the panel of the mission's kind, fades in
/// over 1 s, fades out from 5 s to 6 s and hides itself at 6 s (game time, so a pause stretches it).
/// </summary>
public class ObjectiveDialog : Component
{
    public const float FadeSeconds = 1f, FadeOutAfter = 5f, HideAfter = 6f;

    public UIRect? rectTrans;
    public GameObject? truckObjectDialog;
    public GameObject? carTransporterObjectiveDialog;

    protected override void Start()
    {
        bool trailer = !GameManager.IsCarTransport(GameManager.Instance.mission_no);
        truckObjectDialog?.SetActive(trailer);
        carTransporterObjectiveDialog?.SetActive(!trailer);
        Tween.Alpha(GameObject, 1f, FadeSeconds);
        Tween.Alpha(GameObject, 0f, FadeSeconds).SetDelay(FadeOutAfter);
        Invoke(nameof(DeActivate), HideAfter);
    }

    public void DeActivate() => GameObject.SetActive(false);
}
