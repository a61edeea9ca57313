using Hitch.Platform;

namespace Hitch.Game.Content.GamePlay;

/// <summary>How much time the missions give: Relaxed half as much again as the table, Tight three quarters of it.</summary>
public enum Difficulty
{
    Relaxed,
    Normal,
    Tight,
}

/// <summary>
/// The chosen <see cref="Difficulty"/>, kept as an engine service so that the window's setting and the command line
/// reach the gameplay scene when it sets up its missions; <see cref="Difficulty.Normal"/> when nobody chose.
/// </summary>
public sealed class DifficultySettings
{
    public Difficulty Level { get; set; } = Difficulty.Normal;

    public static DifficultySettings For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var s = engine.GetService<DifficultySettings>();
        if (s == null) engine.SetService(s = new DifficultySettings());
        return s;
    }

    /// <summary>What the table's limit is multiplied by.</summary>
    public static float Factor(Difficulty d) => d switch
    {
        Difficulty.Relaxed => 1.5f,
        Difficulty.Tight => 0.75f,
        _ => 1f,
    };

    /// <summary>A mission's terms at difficulty <paramref name="d"/>: its limit scaled (whole seconds, rounded up), its reward as it is.</summary>
    public static MissionTerms Apply(MissionTerms terms, Difficulty d)
    {
        if (d == Difficulty.Normal) return terms;
        int limit = (int)MathF.Ceiling(terms.LimitSeconds * Factor(d) - 1e-3f);
        return terms with { Minutes = limit / 60, Seconds = limit % 60 };
    }

    /// <summary>Reads "relaxed", "normal" or "tight" (any case); false for anything else.</summary>
    public static bool TryParse(string? text, out Difficulty level) =>
        Enum.TryParse(text?.Trim(), ignoreCase: true, out level) && Enum.IsDefined(level) && !int.TryParse(text, out _);
}
