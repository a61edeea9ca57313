using CsCheck;
using Hitch.Game.Content.Data;
using Hitch.Testing;

namespace Hitch.Game.Tests.Content;

/// <summary>Hand-edited or damaged content files load or are refused with a <see cref="ContentException"/> that names
/// a file (the broken one, or one that refers into it), and nothing else is ever thrown.</summary>
[Trait("Category", "Fuzz")]
public class ContentFuzzTests
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, GameContent.Folder);

    [Fact]
    public void Any_broken_content_file_is_refused_with_its_name_or_loads()
    {
        var root = Directory.CreateTempSubdirectory("content-fuzz");
        try
        {
            // One folder a file: the broken file goes into its own folder beside the other three, whole.
            var folders = GameContent.Files.Select(file =>
            {
                var dir = Directory.CreateDirectory(Path.Combine(root.FullName, Path.GetFileNameWithoutExtension(file)));
                foreach (var f in GameContent.Files) File.Copy(Path.Combine(Shipped, f), Path.Combine(dir.FullName, f));
                return dir.FullName;
            }).ToArray();
            var seeds = GameContent.Files.Select(f => File.ReadAllText(Path.Combine(Shipped, f))).ToArray();
            Gen.Int[0, seeds.Length - 1].SelectMany(i => FuzzInputs.Around(seeds[i]).Select(text => (i, text))).Sample(c =>
            {
                string file = GameContent.Files[c.i];
                File.WriteAllBytes(Path.Combine(folders[c.i], file), FuzzInputs.FileBytes(c.text));
                try
                {
                    GameContent.Load(folders[c.i]);
                }
                catch (ContentException ex)
                {
                    // The broken file, or one whose reference into it no longer holds.
                    Assert.Contains(GameContent.Files, f => ex.Message.StartsWith(f + ":", StringComparison.Ordinal) || ex.Message.StartsWith(f + " line", StringComparison.Ordinal));
                }
            }, iter: FuzzInputs.Iterations, threads: 1);
        }
        finally { root.Delete(recursive: true); }
    }
}

public class ContentFaultMessageTests
{
    [Fact]
    public void A_mission_without_its_kind_is_refused_with_the_file_and_line()
    {
        var dir = Directory.CreateTempSubdirectory("content-kind");
        try
        {
            string shipped = Path.Combine(AppContext.BaseDirectory, GameContent.Folder);
            foreach (var f in GameContent.Files) File.Copy(Path.Combine(shipped, f), Path.Combine(dir.FullName, f));
            string path = Path.Combine(dir.FullName, GameContent.MissionsFile);
            var lines = File.ReadAllLines(path);
            int at = Array.FindIndex(lines, l => l.Contains("\"kind\": \"trailer\"", StringComparison.Ordinal));
            lines[at] = lines[at].Replace("\"kind\": \"trailer\", ", "", StringComparison.Ordinal);
            File.WriteAllLines(path, lines);
            var error = Assert.Throws<ContentException>(() => GameContent.Load(dir.FullName));
            Assert.StartsWith($"{GameContent.MissionsFile} line {at + 1}: an entry has no \"kind\"", error.Message);
        }
        finally { dir.Delete(recursive: true); }
    }
}
