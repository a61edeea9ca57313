namespace Hitch.Game.GameState;

/// <summary>
/// The keys of the saved-values store. Every key holds a 32-bit integer and reads 0 until written; a set flag is
/// marked with <see cref="FlagSet"/> and only ever tested against 0.
/// </summary>
public static class SavedKeys
{
    /// <summary>The player's cash in whole dollars.</summary>
    public const string PlayerEarning = "PlayerEarning";
    /// <summary>The highest unlocked level: levels 0 to this value are playable.</summary>
    public const string LevelLocked = "LevelLocked";
    /// <summary>Showroom index of the last selected vehicle (the spelling is the saved key's).</summary>
    public const string SelectedVehcile = "SelectedVehcile";
    /// <summary>0 until the first-run set-up has run, then <see cref="FlagSet"/>.</summary>
    public const string IAmRunningFirstTime = "IAmRunningFirstTime";
    /// <summary><see cref="FlagSet"/> once the player pressed the rate dialog's rate control.</summary>
    public const string RateUs = "RateUs";

    /// <summary>The marker of a set flag.</summary>
    public const int FlagSet = 6676;

    /// <summary>Name of the truck templates and prefix of their ownership keys.</summary>
    public const string VehiclePrefix = "AmericanTruck";
    /// <summary>Showroom vehicles, numbered 1 to this: as many as the content files list.</summary>
    public static int VehicleCount => Content.Data.GameContent.Current.Trucks.Count;

    /// <summary>
    /// Ownership key of showroom vehicle <paramref name="number"/> (1 to 6): the name of its template. 1 means locked;
    /// 0, or never written, means owned.
    /// </summary>
    public static string VehicleKey(int number) => VehiclePrefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
