/*
 * Builds the whole set of platform services on a headless engine and checks what a host gets from
 * that one call. The first test uses the services through the engine, disposes them, and then
 * reads the log and the value store back from disk to prove that both were written to the data
 * directory. The second compares a directory that cannot be created with no directory at all: both
 * run without saving, but just the first tells the player.
 */
using Hitch.Platform.Application;
using Hitch.Platform.Hosting;

namespace Hitch.Platform.Tests.Application;

public class PlatformServicesTests
{
    [Fact]
    public void A_host_gets_every_service_on_the_engine_with_values_and_log_in_the_data_directory()
    {
        using var dir = new TempDirectory();
        var host = new HeadlessHost();
        var opener = new RecordingLinkOpener();
        var audio = new Hitch.Platform.Audio.NullAudioBackend();
        // Leaving this block disposes the services, so the checks after it read the files as a
        // later run would find them.
        using (var services = PlatformServices.Create(host.Engine, dir.Path, opener, audio, echoLogToStderr: false))
        {
            var engine = host.Engine;
            engine.RequireService<Hitch.Platform.Storage.IValueStore>().SetInt("PlayerEarning", 1000);
            var app = engine.RequireService<IApplicationServices>();
            app.OpenUrl("market://details?id=" + app.Identifier);
            engine.RequireService<Hitch.Platform.Localisation.LocalisationService>().SetLanguage("en");
            Assert.Same(audio, engine.GetService<Hitch.Platform.Audio.IAudioBackend>());
            engine.Log("Running First Time");
            Assert.Null(engine.RequireService<Hitch.Platform.Storage.SaveStatus>().Notice);
        }
        // The opener records the address rather than opening it, which also pins the identifier
        // the application reports.
        Assert.Equal(["market://details?id=com.hitchandhaul.game"], opener.Opened);
        Assert.Contains("Running First Time", File.ReadAllLines(dir.File("hitch.log")));
        using var reopened = Hitch.Platform.Storage.SqliteValueStore.Open(dir.File("values.db"));
        Assert.Equal(1000, reopened.GetInt("PlayerEarning"));
        // The language was set as "en" but is stored under its full name, "en-US".
        Assert.Equal("en-US", reopened.GetString(Hitch.Platform.Localisation.LocalisationService.StoreKey));
    }

    [Fact]
    public void A_data_directory_that_cannot_be_used_shows_the_notice_and_memory_by_choice_does_not()
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("plain-file"), "x");
        var host = new HeadlessHost();
        using (var services = PlatformServices.Create(host.Engine, Path.Combine(dir.File("plain-file"), "sub"), new RecordingLinkOpener(), echoLogToStderr: false))
        {
            // The engine and the returned object must share one status, or a notice set on one
            // would not show on the other.
            Assert.Same(services.SaveStatus, host.Engine.RequireService<Hitch.Platform.Storage.SaveStatus>());
            Assert.Equal("Progress is not being saved: the data folder cannot be created", services.SaveStatus.Notice);
        }
        // A null directory asks for memory storage on purpose, as a scripted run does, so there is
        // nothing to warn about.
        using var scripted = PlatformServices.Create(new HeadlessHost().Engine, null, new RecordingLinkOpener(), echoLogToStderr: false);
        Assert.Null(scripted.SaveStatus.Notice);
    }
}
