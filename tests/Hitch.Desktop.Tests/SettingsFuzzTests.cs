/*
 * Feeds altered settings texts to the settings reader and checks that whatever comes out is
 * usable. One test calls SettingsFile.Read on bytes in memory, the other goes through Load and a
 * real file. Both call Normalise on the result: an empty list means the reader had already brought
 * the values into range.
 */
using CsCheck;
using Hitch.Desktop.Settings;
using Hitch.Testing;

namespace Hitch.Desktop.Tests;

[Trait("Category", "Fuzz")]
public class SettingsFuzzTests
{
    /// <summary>
    /// Starting points for the generator: a full valid file, wrong types and ranges, comments with
    /// a trailing comma, and an empty object.
    /// </summary>
    private static readonly string[] Seeds =
    [
        """{"WindowWidth":1280,"WindowHeight":720,"Fullscreen":false,"VSync":true,"FrameCap":0,"Volume":0.8,"Quality":"High","Traffic":"Normal","SteeringSensitivity":1.5,"AdConfigUrl":"https://example.org/a.json"}""",
        """{"Volume":1e999,"WindowWidth":-5,"Quality":7,"Traffic":null}""",
        "// a note\n{\"CameraView\": 2, /* inline */ \"PauseOnFocusLoss\": true,}\n",
        "{}",
    ];

    /// <summary>The bulk of the inputs, as the bytes a file would hold: the reader behind <see cref="SettingsFile.Load"/>.</summary>
    [Fact]
    public void Any_bytes_read_as_settings_in_range_or_a_problem_named()
    {
        FuzzInputs.Around(Seeds).Sample(text =>
        {
            var fixes = new List<string>();
            var settings = SettingsFile.Read(FuzzInputs.FileBytes(text), fixes, out string? problem);
            // Null settings are allowed only together with a stated problem.
            if (settings == null) Assert.False(string.IsNullOrWhiteSpace(problem));
            else Assert.Empty(settings.Normalise());
        }, iter: FuzzInputs.Iterations);
    }

    /// <summary>Through a real file, with fewer inputs: each is a write to disk.</summary>
    [Fact]
    public void Any_file_loads_as_settings_in_range_and_never_throws()
    {
        var dir = Directory.CreateTempSubdirectory("settings-fuzz");
        try
        {
            string path = Path.Combine(dir.FullName, "settings.json");
            // All samples rewrite the same path, so they must run on one thread; in parallel, one
            // would load another's bytes.
            FuzzInputs.Around(Seeds).Sample(text =>
            {
                File.WriteAllBytes(path, FuzzInputs.FileBytes(text));
                var settings = new SettingsFile(path, _ => { }).Load();
                Assert.Empty(settings.Normalise());
            }, iter: Math.Min(FuzzInputs.Iterations, 20_000), threads: 1);
        }
        finally { dir.Delete(recursive: true); }
    }
}
