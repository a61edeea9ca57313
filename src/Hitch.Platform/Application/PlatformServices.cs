using Hitch.Platform.Audio;
using Hitch.Platform.Localisation;
using Hitch.Platform.Storage;

namespace Hitch.Platform.Application;

/// <summary>
/// The services every host sets up, created in the right order and set on the engine: the debug log first
/// (so the store can report a broken file), then the saved values, the application services and the
/// localisation. Dispose at exit: it writes what is still unsaved, then closes the store and the log file.
/// <see cref="SaveStatus"/> is set on the engine too, for the window's "progress is not being saved" notice.
/// </summary>
public sealed class PlatformServices : IDisposable
{
    private PlatformServices(DebugLog log, IValueStore store, SaveStatus saveStatus, ApplicationServices application, LocalisationService localisation)
    {
        Log = log;
        Store = store;
        SaveStatus = saveStatus;
        Application = application;
        Localisation = localisation;
    }

    public DebugLog Log { get; }
    public IValueStore Store { get; }
    /// <summary>Null <see cref="SaveStatus.Notice"/> while saving works (and always when values are kept in memory on purpose).</summary>
    public SaveStatus SaveStatus { get; }
    public ApplicationServices Application { get; }
    public LocalisationService Localisation { get; }

    /// <param name="dataDirectory">From <see cref="DataDirectories.ResolveDataDirectory"/>; null keeps saved values in memory and the log on stderr.</param>
    /// <param name="linkOpener"><see cref="SystemLinkOpener"/> in a window, a <see cref="RecordingLinkOpener"/> headless.</param>
    /// <param name="audio">Set as the <see cref="IAudioBackend"/> service when given.</param>
    public static PlatformServices Create(Engine engine, string? dataDirectory, ILinkOpener linkOpener, IAudioBackend? audio = null,
        bool echoLogToStderr = true, string identifier = ApplicationServices.DefaultIdentifier)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var log = new DebugLog(dataDirectory, echoToStderr: echoLogToStderr);
        log.AttachTo(engine);
        var saveStatus = new SaveStatus();
        IValueStore store = dataDirectory == null ? new MemoryValueStore() : SqliteValueStore.OpenOrFallback(dataDirectory, log.WriteLine, saveStatus);
        var application = new ApplicationServices(linkOpener, log.WriteLine, identifier);
        var localisation = new LocalisationService(store, log.WriteLine);

        engine.SetService(store);
        engine.SetService(saveStatus);
        engine.SetService<IApplicationServices>(application);
        engine.SetService(localisation);
        if (audio != null) engine.SetService(audio);
        return new PlatformServices(log, store, saveStatus, application, localisation);
    }

    public void Dispose()
    {
        (Store as IDisposable)?.Dispose();
        Log.Dispose();
    }
}
