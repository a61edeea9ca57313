using System.Reflection;
using Hitch.Game.Content.GamePlay;
using Hitch.Game.GameState;
using Hitch.Game.World;
using Hitch.Platform;
using Hitch.Platform.Ads;
using Hitch.Platform.Storage;

namespace Hitch.Game.Replay;

/// <summary>
/// Watching a replay from inside the game, without it touching the player's progress: while the replay plays, the
/// saved values are read through a scratch layer that keeps every write in memory (the replayed mission pays and
/// unlocks nothing), and the shared game state, the advert switch and the traffic setting are put back as they were
/// when the replay scene ends. The game then carries on where the player was: the next mission after a completion,
/// the same one after a failure.
/// </summary>
public sealed class ReplaySession
{
    private static readonly FieldInfo[] SharedState = typeof(GameManager).GetFields(BindingFlags.Public | BindingFlags.Instance);
    private readonly Engine engine;
    private readonly IValueStore store;
    private readonly object?[] state;
    private readonly bool advertsSuppressed;
    private readonly TrafficDensity traffic;
    private bool restored;

    private ReplaySession(Engine engine)
    {
        this.engine = engine;
        store = engine.GetService<IValueStore>() ?? new MemoryValueStore();
        state = SharedState.Select(f => f.GetValue(GameManager.Instance)).ToArray();
        advertsSuppressed = AdService.Of(engine).IsSuppressed;
        traffic = TrafficSettings.For(engine).Density;
    }

    /// <summary>Seconds the replayed mission's ending stays on screen before the game carries on.</summary>
    public const float EndingSeconds = 4f;

    /// <summary>Plays <paramref name="recording"/> in the window now, through the loading screen, with the free camera.</summary>
    /// <summary>Null, changing nothing, while an advert covers the window: a replay runs on the drive's own clock,
    /// which an advert would hold.</summary>
    public static ReplaySession? Watch(Engine engine, DriveRecording recording)
    {
        if (AdService.Of(engine).Covering != null) return null;
        var session = new ReplaySession(engine);
        AdService.Of(engine).SuppressAds();
        engine.SetService<IValueStore>(new ScratchStore(session.store));
        if (TrafficSettings.TryParse(recording.Traffic, out var recorded)) TrafficSettings.For(engine).Density = recorded;
        engine.SetService(new ReplayRequest(recording) { FreeCamera = true, Session = session });
        engine.Log($"Watching the replay of mission {recording.Mission}");
        engine.Scenes.LoadThroughLoader(HitchGame.PrepareMission(recording.StartMission, recording.Truck));
        return session;
    }

    /// <summary>Gives the game its own values back; the replay scene calls it as it ends. Once only.</summary>
    public void Restore()
    {
        if (restored) return;
        restored = true;
        engine.SetService(store);
        for (int i = 0; i < SharedState.Length; i++) SharedState[i].SetValue(GameManager.Instance, state[i]);
        if (advertsSuppressed) AdService.Of(engine).SuppressAds();
        else AdService.Of(engine).AllowAds();
        TrafficSettings.For(engine).Density = traffic;
    }

    /// <summary>After the replay: back to the game where the player was.</summary>
    public void CarryOn()
    {
        Restore();
        engine.Scenes.LoadThroughLoader(GamePlayScene.Name);
    }
}

/// <summary>The shared game state's public fields (whole numbers, flags and texts) as text and back: a replay starts
/// from the state its drive started from.</summary>
public static class SharedStateText
{
    private static readonly FieldInfo[] Fields = typeof(GameManager).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(int) || f.FieldType == typeof(bool) || f.FieldType == typeof(string)).ToArray();

    public static void Write(GameManager from, IDictionary<string, string> into)
    {
        foreach (var f in Fields)
            into[f.Name] = Convert.ToString(f.GetValue(from), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>Puts back every field named in <paramref name="from"/> that still exists; one that does not read is left alone.</summary>
    public static void Read(IReadOnlyDictionary<string, string> from, GameManager into)
    {
        foreach (var f in Fields)
        {
            if (!from.TryGetValue(f.Name, out var text)) continue;
            if (f.FieldType == typeof(string)) f.SetValue(into, text);
            else if (f.FieldType == typeof(int) && int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i)) f.SetValue(into, i);
            else if (f.FieldType == typeof(bool) && bool.TryParse(text, out bool b)) f.SetValue(into, b);
        }
    }
}

/// <summary>Reads through to the player's values; writes stay here, in memory, and are read back from here.</summary>
public sealed class ScratchStore(IValueStore under) : IValueStore
{
    private readonly MemoryValueStore written = new();

    public int GetInt(string key) => written.HasKey(key) ? written.GetInt(key) : under.GetInt(key);
    public void SetInt(string key, int value) => written.SetInt(key, value);
    public string? GetString(string key) => written.HasKey(key) ? written.GetString(key) : under.GetString(key);
    public void SetString(string key, string? value) => written.SetString(key, value);
    public bool HasKey(string key) => written.HasKey(key) || under.HasKey(key);
}
