/*
 * Runs a two-stage animation from tweens, one delayed call and a per-frame tyre spin. PlayTutorial
 * records the starting positions, starts the first stage and schedules RunSecondPart, which flips
 * the two stage flags that Update reads to choose the tyre motion. Reset undoes both stages and
 * then calls PlayTutorial again, so a replay takes the same path as the first showing.
 */
using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Game.Tutorial;

/// <summary>
/// The animated how-to-play panel: a truck image drives to a pulsing red pick-up point, takes the trailer and tows
/// it to a pulsing green drop point, while the driving controls pulse and rock. Plays once on its first frame and
/// again on replay; "got it" hides it.
/// </summary>
public sealed class HowToPlay : Component, IButtonHandler
{
    public UIRect? trailer;
    public UIRect? truck;
    public UIRect? pickPoint;
    public UIRect? dropPoint;
    public UIRect? info;
    public UIRect? race;
    public UIRect? brake;
    public UIRect? steering;
    public Vector3 trailerPickPoint;
    public Vector3 trailerDropPoint;
    public Transform[] tyres = [];
    public UIText? infoText;
    private bool isFirstPart = true;
    private bool isSecondPart;
    /// <summary>
    /// Local positions taken at the start of each run, which Reset puts back.
    /// </summary>
    private Vector3 defaultTruckPosition;
    private Vector3 defaultTrailerPosition;

    public const string PickText = "Pick the trailer from Red Point";
    public const string DropText = "Drop it at Green Point";

    public bool IsFirstPart => isFirstPart;
    public bool IsSecondPart => isSecondPart;

    protected override void Start() => PlayTutorial();

    public void PlayTutorial()
    {
        // Without both images nothing is scheduled, so the first stage stays current.
        if (truck == null || trailer == null) return;
        // Read before the tween moves the truck. On a replay this records whatever Reset has just
        // restored, so the restore has to come first.
        defaultTruckPosition = truck.Transform.LocalPosition;
        defaultTrailerPosition = trailer.Transform.LocalPosition;
        Tween.MoveAnchored(truck, trailerPickPoint, 4f);
        Pulse(pickPoint, 1.3f, 0.3f);
        Pulse(info, 1.3f, 0.5f);
        Pulse(race, 1.1f, 0.7f);
        Pulse(brake, 1.1f, 0.85f);
        if (steering != null) Tween.RotateZ(steering.Transform, 75f, 1f).SetPingPong();
        // The truck's first move lasts 4 s; starting at 4.1 s leaves 0.1 s between it and the
        // second move of the same truck.
        Invoke(nameof(RunSecondPart), 4.1f);
    }

    private void Pulse(UIRect? element, float scale, float seconds)
    {
        if (element != null) Tween.Scale(element.Transform, new Vector3(scale), seconds).SetPingPong();
    }

    public void RunSecondPart()
    {
        pickPoint?.GameObject.SetActive(false);
        dropPoint?.GameObject.SetActive(true);
        if (infoText != null)
        {
            infoText.Color = new Color(0f, 1f, 0f, 1f);
            infoText.Text = DropText;
        }
        isFirstPart = false;
        isSecondPart = true;
        if (truck != null) Tween.MoveAnchored(truck, trailerDropPoint, 6f);
        Pulse(dropPoint, 1.3f, 0.3f);
        // As the truck's child the trailer is towed without a tween of its own; keeping its world
        // position stops it jumping at the hitch.
        if (trailer != null && truck != null) trailer.Transform.SetParent(truck.Transform, worldPositionStays: true);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (isFirstPart)
        {
            // Turns each tyre in place about the z axis, at a rate independent of frame length.
            // The length check allows a shorter array.
            for (int i = 0; i < 2 && i < tyres.Length; i++) tyres[i].RotateAround(tyres[i].Position, Vector3.UnitZ, 90f * dt);
        }
        else if (isSecondPart)
        {
            for (int i = 0; i < 4 && i < tyres.Length; i++) tyres[i].RotateAround(tyres[i].Position, -Vector3.UnitZ, 90f * dt);
        }
    }

    public void SetScale()
    {
        foreach (var e in new[] { pickPoint, info, race, brake })
            if (e != null) e.Transform.LocalScale = Vector3.One;
    }

    public void Reset()
    {
        Tween.CancelAll();
        // A replay within the first 4.1 s would otherwise leave the old call pending, and it would
        // cut the new first stage short.
        CancelInvoke(nameof(RunSecondPart));
        SetScale();
        // The parent changes before the position is restored, because a local position is measured
        // from the parent. The saved value fits only if the trailer started directly under this
        // object.
        trailer?.Transform.SetParent(Transform, worldPositionStays: true);
        if (truck != null) truck.Transform.LocalPosition = defaultTruckPosition;
        if (trailer != null) trailer.Transform.LocalPosition = defaultTrailerPosition;
        pickPoint?.GameObject.SetActive(true);
        dropPoint?.GameObject.SetActive(false);
        if (infoText != null)
        {
            infoText.Color = new Color(1f, 0f, 0f, 1f);
            infoText.Text = PickText;
        }
        isFirstPart = true;
        isSecondPart = false;
        PlayTutorial();
    }

    public void GotIt() => GameObject.SetActive(false);

    public void Buttons(string name)
    {
        // Names must match exactly, including case; others are ignored.
        if (name == "Replay") Reset();
        else if (name == "GotIt") GotIt();
    }
}
