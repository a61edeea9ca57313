using Hitch.Game.Content.Data;
using Hitch.Game.Content.GamePlay;
using Hitch.Game.Content.Menu;
using Hitch.Game.Content.Town;
using Hitch.Game.Content.Vehicles;

namespace Hitch.Game.Tests.Content;

/// <summary>
/// The data files the game ships: they load, agree with each other, with the code that builds the models and with
/// the town, and a faulty file is refused with its name and, where the fault sits on one, its line.
/// </summary>
public class ContentFileTests
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, GameContent.Folder);

    [Fact]
    public void The_shipped_files_load_and_every_truck_car_trailer_and_mission_fits_the_code_and_the_town()
    {
        Assert.Equal(GameContent.Files.Order(), Directory.GetFiles(Shipped).Select(Path.GetFileName).Order()!);
        var content = GameContent.Load(Shipped);

        // Every truck has its handling and a model the code builds; every template is registered under its path.
        var host = HitchGame.Headless();
        var templates = host.Engine.Templates;
        Assert.Equal(content.Trucks.Count, content.TruckHandling.Count);
        for (int i = 0; i < content.Trucks.Count; i++)
        {
            Assert.True(VehicleTemplates.TruckModels.ContainsKey(content.Trucks[i].Model), $"no code builds the model of truck {i + 1}");
            Assert.True(templates.Load(VehicleTemplates.TruckPath(i + 1)) != null, $"truck {i + 1} has no template");
        }
        for (int n = 1; n <= content.Cars.Count; n++)
        {
            Assert.NotNull(templates.Load(VehicleTemplates.CarPath(n)));
            Assert.NotNull(templates.Load(VehicleTemplates.CargoPath(n)));
        }
        // The paths the mission set-up loads are among the trailers.
        foreach (var path in new[] { VehicleTemplates.CarTrailer, VehicleTemplates.IronTrailer })
            Assert.True(templates.Load(path) != null && content.Trailers.Any(t => t.Path == path), $"no trailer {path}");

        // Every mission's sites are in the town, and its cargo fits the deck.
        var sites = MissionSites.For(GamePlayScene.Town, content.Missions);
        for (int no = 0; no < content.Missions.Count; no++)
        {
            if (content.Missions[no] is CarTransportMissionEntry c) Assert.Equal(c.Bays.Count, sites.CarTransport(no).Bays.Count);
            else
            {
                Assert.NotEmpty(sites.Trailer(no).ToTrailer);
                Assert.InRange(content.Missions[no].Cars.Count, 0, 4);
            }
        }
        // No two car-transport missions' bays on the same spot would matter, but one mission's must differ.
        foreach (var c in content.Missions.OfType<CarTransportMissionEntry>()) Assert.Equal(c.Bays.Count, c.Bays.Distinct().Count());
    }

    /// <summary>The shipped count, and more: a sixteenth level and a long list still fit the screen, button by button.</summary>
    [Fact]
    public void Every_level_button_fits_the_level_list_without_overlapping_another()
    {
        foreach (int count in new[] { GameContent.Load(Shipped).Missions.Count, 16, 24, 40 })
        {
            var cells = MenuScene.LevelGrid(count);
            Assert.Equal(count, cells.Length);
            for (int i = 0; i < count; i++)
            {
                var (p, s) = (cells[i].Position, cells[i].Size);
                Assert.True(p.X >= 0 && p.Y >= MenuScene.LevelsTop && p.X + s.X <= MenuScene.LevelCanvas.X && p.Y + s.Y <= MenuScene.LevelCanvas.Y - MenuScene.LevelsBottomMargin,
                    $"{count} levels: button {i + 1} at {p} size {s} leaves the list");
                Assert.True(s.X >= 90, $"{count} levels: buttons {s.X:F0} wide are too small to read");
                for (int j = 0; j < i; j++)
                {
                    var (q, t) = (cells[j].Position, cells[j].Size);
                    bool apart = p.X >= q.X + t.X || q.X >= p.X + s.X || p.Y >= q.Y + t.Y || q.Y >= p.Y + s.Y;
                    Assert.True(apart, $"{count} levels: buttons {j + 1} and {i + 1} overlap");
                }
            }
        }
        // Fifteen levels keep the list as it was laid out by hand: five across, three rows, full size.
        var fifteen = MenuScene.LevelGrid(15);
        Assert.Equal(new System.Numerics.Vector2(100, 186), fifteen[0].Position);
        Assert.Equal(new System.Numerics.Vector2(200, 132), fifteen[14].Size);
        Assert.Equal(new System.Numerics.Vector2(980, 486), fifteen[14].Position);
    }

    /// <summary>One change to a shipped file each: the load says which file, and the line where the fault is on one.</summary>
    [Theory]
    // A misspelled field: unknown, and the real one missing.
    [InlineData(GameContent.TrucksFile, "\"price\": 2500", "\"prize\": 2500", "line 7", "prize")]
    [InlineData(GameContent.MissionsFile, "\"reward\": 550", "\"rewrd\": 550", "line 8", "rewrd")]
    [InlineData(GameContent.CarsFile, "\"rearDrive\": true", "\"rearDrive\": true, \"turbo\": true", "line 14", "turbo")]
    // A field left out.
    [InlineData(GameContent.TrailersFile, ", \"mass\": 5200", "", "line 4", "mass")]
    // A wrong type or value.
    [InlineData(GameContent.TrucksFile, "\"price\": 5000", "\"price\": \"5000\"", "line 9", "price")]
    // (a limit as the missions file has it, whatever the limits are tuned to)
    [InlineData(GameContent.MissionsFile, "~\"limit\": \"\\d+:\\d\\d\", \"reward\": 550", "\"limit\": \"3:75\", \"reward\": 550", "line 8", "m:ss")]
    [InlineData(GameContent.CarsFile, "\"paint\": [0.85, 0.2, 0.22]", "\"paint\": [217, 51, 56]", "line 5", "0 to 1")]
    [InlineData(GameContent.MissionsFile, "{\"kind\": \"trailer\"", "{\"kind\": \"lorry\"", "line 8", "lorry")]
    // References that no file holds, and rules across entries.
    [InlineData(GameContent.TrucksFile, "\"handling\": \"Truck 6\"", "\"handling\": \"Truck 99\"", "Truck 99", "Chrome King")]
    [InlineData(GameContent.MissionsFile, "\"cars\": [\"Compact\", \"Hatchback\"]", "\"cars\": [\"Compact\", \"Hatchbak\"]", "mission 0", "Hatchbak")]
    [InlineData(GameContent.MissionsFile, "\"bays\": [0, 3], \"cars\": [\"Compact\", \"Hatchback\"]", "\"bays\": [0, 3], \"cars\": [\"Compact\"]", "mission 0", "one car per bay")]
    [InlineData(GameContent.MissionsFile, "~\\{\"kind\": \"car-transport\", [^\\n]*\"reward\": 600,[^\\n]*\\},\\n", "", "mission 0", "even numbers are car transport")]
    [InlineData(GameContent.TrucksFile, "\"price\": 0", "\"price\": 100", "first truck", "price must be 0")]
    public void A_faulty_file_is_refused_with_its_name_and_where_the_fault_is(string file, string find, string replace, string where, string what)
    {
        using var dir = new TempCopy(Shipped);
        string path = Path.Combine(dir.Path, file);
        string text = File.ReadAllText(path);
        File.WriteAllText(path, ReplaceFirst(text, find, replace));

        var error = Assert.Throws<ContentException>(() => GameContent.Load(dir.Path));
        Assert.StartsWith(file, error.Message);
        Assert.Contains(where, error.Message);
        Assert.Contains(what, error.Message);
    }

    [Theory]
    [InlineData("\"yard\": \"Timber Yard\"", "\"yard\": \"Timber Yards\"", "Timber Yards")]
    [InlineData("\"spawn\": \"Chapel Street\"", "\"spawn\": \"Chapel St\"", "Chapel St")]
    [InlineData("\"destination\": \"East Depot\"", "\"destination\": \"Eastern Depot\"", "Eastern Depot")]
    [InlineData("\"bays\": [0, 3]", "\"bays\": [0, 99]", "bays 0, 99")]
    [InlineData("\"slots\": [0], \"destination\": \"East Depot\"", "\"slots\": [5], \"destination\": \"East Depot\"", "trailer slots 5")]
    public void A_site_the_town_does_not_hold_is_named_with_its_mission(string find, string replace, string what)
    {
        using var dir = new TempCopy(Shipped);
        string path = Path.Combine(dir.Path, GameContent.MissionsFile);
        File.WriteAllText(path, ReplaceFirst(File.ReadAllText(path), find, replace));
        var content = GameContent.Load(dir.Path);

        var error = Assert.Throws<ContentException>(() => MissionSites.For(GamePlayScene.Town, content.Missions));
        Assert.StartsWith(GameContent.MissionsFile, error.Message);
        Assert.Contains(what, error.Message);
        Assert.Matches("mission [01]", error.Message);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        using var dir = new TempCopy(Shipped);
        File.Delete(Path.Combine(dir.Path, GameContent.CarsFile));
        var error = Assert.Throws<ContentException>(() => GameContent.Load(dir.Path));
        Assert.StartsWith(GameContent.CarsFile, error.Message);
    }

    /// <summary>The first <paramref name="find"/> replaced: plain text, or a pattern when it starts with "~".</summary>
    private static string ReplaceFirst(string text, string find, string replace)
    {
        if (find.StartsWith('~'))
        {
            var m = System.Text.RegularExpressions.Regex.Match(text, find[1..]);
            Assert.True(m.Success, $"the file holds nothing like {find[1..]}");
            return text[..m.Index] + replace + text[(m.Index + m.Length)..];
        }
        int at = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, $"the file holds no {find}");
        return text[..at] + replace + text[(at + find.Length)..];
    }

    private sealed class TempCopy : IDisposable
    {
        public TempCopy(string from)
        {
            Path = Directory.CreateTempSubdirectory("hitch-content-").FullName;
            foreach (var f in Directory.GetFiles(from)) File.Copy(f, System.IO.Path.Combine(Path, System.IO.Path.GetFileName(f)));
        }

        public string Path { get; }

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
