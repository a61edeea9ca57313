using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Hitch.Game.Autoplay;

/// <summary>
/// Runs a planning that works a slice a frame on a worker thread, a few slices ahead of the frame that takes them.
/// The frames see the same slices in the same order, after <see cref="Lead"/> slices of nothing that give the worker
/// its start, so a run takes the same frames and ends with the same plan on any machine: only the work leaves the
/// frame. PERF: a slice of the gate lines took 10 to 20 ms of a frame's simulation under a window's load.
/// </summary>
/// <remarks>
/// The planning must read nothing that the game changes meanwhile: its inputs are made before it starts (the town,
/// a clearance of its own, lists of points).
/// </remarks>
public static class PlanAhead
{
    /// <summary>Slices worked ahead of the frame at most: enough that a frame never waits, few enough to spread the work.</summary>
    public const int Ahead = 3;

    /// <summary>Frames the planning is given before its first slice is taken: a first slice is one of the longest.</summary>
    public const int Lead = 2;

    /// <summary><see cref="Lead"/> times <paramref name="pending"/> (a slice of work that is not the end), then the slices
    /// of <paramref name="steps"/>, worked out on a worker. A failure of the planning is thrown where the slice it
    /// happened in is taken; stopping early stops the worker.</summary>
    public static IEnumerable<T> Run<T>(IEnumerable<T> steps, T pending)
    {
        // Neither is disposed: a worker told to stop may still be finishing its slice.
        var queue = new BlockingCollection<T>(Ahead);
        var stop = new CancellationTokenSource();
        ExceptionDispatchInfo? failure = null;
        Task.Run(() =>
        {
            try
            {
                foreach (var step in steps) queue.Add(step, stop.Token);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
            }
            catch (Exception ex)
            {
                failure = ExceptionDispatchInfo.Capture(ex);
            }
            finally
            {
                queue.CompleteAdding();
            }
        });
        try
        {
            for (int i = 0; i < Lead; i++) yield return pending;
            // Waits only when the worker is behind; the failure is set before the worker marks the end.
            foreach (var step in queue.GetConsumingEnumerable()) yield return step;
            failure?.Throw();
        }
        finally
        {
            // Left early (the mission ended): the worker gives up at its next slice.
            stop.Cancel();
        }
    }
}
