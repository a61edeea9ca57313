using System.Globalization;
using Hitch.Game.Dialogs;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Game.Content.Dialogs;

/// <summary>Shows the saved cash each time its object is shown (the free-cash offer's "UserEarningText").</summary>
public sealed class SavedCashText : Component
{
    protected override void OnEnable()
    {
        if (GetComponent<UIText>() is { } t) t.Text = DialogSupport.ReadCash(this).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The fuel dialog's tank: a bar filled to its counter, and the units as text.</summary>
public sealed class FuelGauge : Component
{
    public FuelDialogScript? Fuel;
    public UIImage? Bar;
    public UIText? Units;
    private float shown = float.NaN;

    protected override void LateUpdate()
    {
        if (Fuel == null || Fuel.tempFuel == shown) return;
        shown = Fuel.tempFuel;
        float fraction = Math.Clamp(shown / FuelDialogScript.MaxFuel, 0f, 1f);
        if (Bar != null) Bar.FillAmount = fraction;
        if (Units != null) Units.Text = shown.ToString("0", CultureInfo.InvariantCulture) + " / " + FuelDialogScript.MaxFuel.ToString("0", CultureInfo.InvariantCulture);
    }
}

/// <summary>Shows its note only once the last mission of the list is done (nothing follows "Next" then).</summary>
public sealed class AllMissionsDoneNote : Component
{
    public Hitch.Game.Mission.GameHandler? Handler;
    public GameObject? Note;

    protected override void LateUpdate()
    {
        bool done = Handler?.allMissionsDone == true;
        if (Note != null && Note.ActiveSelf != done) Note.SetActive(done);
    }
}

/// <summary>Plays its sting each time its dialog is shown, through a source that stays active (see <see cref="StingQueue"/>).</summary>
public sealed class DialogSting : Component
{
    public Hitch.Platform.Audio.AudioSource? Source;
    public Hitch.Platform.Audio.AudioClip? Clip;

    protected override void OnEnable()
    {
        if (Source == null || Clip == null) return;
        (Source.GetComponent<StingQueue>() ?? Source.GameObject.AddComponent<StingQueue>()).Play(Source, Clip);
    }
}

/// <summary>
/// Plays stings at once, or, while an advert covers the window (the completed and failed dialogs ask for one as
/// they show, and the advert silences the game), as soon as the window is the game's again: the player hears the
/// jingle when the dialog comes into view, even if the dialog was moved on meanwhile.
/// </summary>
public sealed class StingQueue : Component
{
    private Hitch.Platform.Audio.AudioSource? source;
    private Hitch.Platform.Audio.AudioClip? waiting;

    public void Play(Hitch.Platform.Audio.AudioSource on, Hitch.Platform.Audio.AudioClip clip)
    {
        source = on;
        waiting = clip;
        Flush();
    }

    protected override void LateUpdate() => Flush();

    private void Flush()
    {
        if (waiting == null || source == null) return;
        if (Engine.Time.IsHeld || Hitch.Platform.Ads.AdService.Of(Engine).Covering != null) return;
        source.PlayOneShot(waiting);
        waiting = null;
    }
}
