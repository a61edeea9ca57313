using System.Globalization;
using Hitch.Platform.Audio;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Game.Dialogs;

/// <summary>
/// Buying fuel with cash: "Plus" and "Minus" move the amount in steps of 100 cash (5 units of fuel each, the
/// counter stops at 100 units), "Fill" pays the amount out of the saved cash with the refill sound, "Cancel" closes
/// without paying, "FreeCash" opens the free-cash offer over this dialog. While shown the game runs at 0.01 of its
/// speed. Only the saved cash and this dialog's own counter change: nothing else reads a fuel level.
/// </summary>
public class FuelDialogScript : Component, IButtonHandler
{
    public const int StepCash = 100;
    public const float StepFuel = 5f, MaxFuel = 100f, ShownTimeScale = 0.01f;
    /// <summary>Written in English with the amount filled in ("Max 300"); the localiser shows it in the player's language.</summary>
    public const string MaxMessage = "Max {0}";

    public UIText? userEarningText;
    public UIText? fuelFillingText;
    /// <summary>Working balance: the saved cash read at showing, less the steps chosen.</summary>
    public int earning;
    /// <summary>Cash to be spent, a multiple of 100.</summary>
    public int fuelAmount;
    /// <summary>Kept on an object that stays active, so the refill plays on after the dialog hides.</summary>
    public AudioSource? audioSource;
    public AudioClip? fuelRefill;
    public AudioClip? warningClip;
    /// <summary>Fuel counter in units, 5 per step, up to 100; it lives as long as the scene.</summary>
    public float tempFuel;
    public GameObject? rewardedAdDialog;

    protected override void OnEnable()
    {
        if (audioSource != null)
        {
            audioSource.Loop = false;
            audioSource.Clip = fuelRefill;
        }
        earning = DialogSupport.ReadCash(this);
        if (userEarningText != null) userEarningText.Text = "$" + Number(earning);
        if (fuelFillingText != null) fuelFillingText.Text = "0";
        Time.TimeScale = ShownTimeScale;
    }

    protected override void OnDisable()
    {
        earning = 0;
        fuelAmount = 0;
        Time.TimeScale = 1f;
    }

    public void Buttons(string name)
    {
        if (name == "Plus")
        {
            if (earning < StepCash || tempFuel >= MaxFuel)
            {
                fuelFillingText?.SetMessage(MaxMessage, fuelAmount.ToString(CultureInfo.InvariantCulture));
                return;
            }
            earning -= StepCash;
            if (userEarningText != null) userEarningText.Text = "$" + Number(earning);
            fuelAmount += StepCash;
            tempFuel += StepFuel;
            if (fuelFillingText != null) fuelFillingText.Text = Number(fuelAmount);
        }
        else if (name == "Minus")
        {
            if (fuelAmount < StepCash) return;
            earning += StepCash;
            if (userEarningText != null) userEarningText.Text = Number(earning);
            fuelAmount -= StepCash;
            tempFuel -= StepFuel;
            if (fuelFillingText != null) fuelFillingText.Text = Number(fuelAmount);
        }
        else if (name == "Fill")
        {
            Time.TimeScale = 1f;
            if (fuelAmount > 0)
            {
                if (audioSource != null)
                {
                    audioSource.Clip = fuelRefill;
                    audioSource.Play();
                }
                DialogSupport.WriteCash(this, (long)DialogSupport.ReadCash(this) - fuelAmount);
            }
            GameObject.SetActive(false);
        }
        else if (name == "Cancel")
        {
            GameObject.SetActive(false);
        }
        else if (name == "FreeCash")
        {
            rewardedAdDialog?.SetActive(true);
        }
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
