using Hitch.Platform.Ads;
using Hitch.Platform.Audio;
using Hitch.Platform.Input;
using Hitch.Platform.Physics;
using Hitch.Platform.Storage;
using Hitch.Platform.Tweening;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;

namespace Hitch.Platform;

/// <summary>
/// Adds the engine's systems in their one order, so that nothing depends on which service was touched first:
/// the saved-values store, input, the vehicle controls (they read the steering settings from the store and the
/// devices from input), UI (it routes input), physics, tweens, the advert service (it holds game time while an
/// advert covers the window), and audio last. Systems run their frame hooks in this order. Every host (window, headless run, tests) sets up through the game's entry class, which calls this.
/// </summary>
public static class EngineSetup
{
    /// <exception cref="InvalidOperationException">Something already added a system: set-up must come first.</exception>
    /// <param name="audioOutput">Where the mix goes (a sound device's stream, a recording), added after the backend
    /// so that it hears the frame's last changes.</param>
    public static void AddSystems(Engine engine, IValueStore store, IAudioBackend? audio = null, IEngineSystem? audioOutput = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(store);
        if (engine.Systems.Count > 0)
            throw new InvalidOperationException($"The engine's systems are set up once, before anything else; {engine.Systems[0].GetType().Name} came first");
        engine.SetService(store);
        InputSystem.Of(engine);
        VehicleControl.For(engine);
        UISystem.Of(engine);
        PhysicsWorld.Install(engine);
        Tweener.Of(engine);
        AdService.Of(engine);
        if (audio != null)
        {
            engine.SetService(audio);
            if (audio is IEngineSystem system) engine.AddSystem(system);
        }
        if (audioOutput != null) engine.AddSystem(audioOutput);
    }
}
