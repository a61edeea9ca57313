using System.Diagnostics;

namespace Hitch.Platform.Tests.Physics;

/// <summary>
/// A recorded drive must replay to the bit in another process: nothing in the physics wrapper may depend on
/// per-process state (hash seeds, object identities, thread timing).
/// </summary>
public class ReplayTests
{
    [Fact]
    public void A_scripted_drive_gives_the_same_poses_in_this_process_and_in_two_others()
    {
        string here = Hitch.DriveReplay.DriveReplay.Run(700);
        string child1 = RunChild(700);
        string child2 = RunChild(700);
        Assert.Equal(here, child1);
        Assert.Equal(here, child2);
    }

    private static string RunChild(int frames)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Hitch.DriveReplay.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd().Trim();
        Assert.True(p.WaitForExit(120_000), "the replay child did not finish");
        Assert.True(p.ExitCode == 0, $"the replay child failed: {stderr.GetAwaiter().GetResult()}");
        return output;
    }
}
