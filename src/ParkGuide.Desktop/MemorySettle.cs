using System.Runtime.InteropServices;
using ParkGuide.Engine.Diagnostics;

namespace ParkGuide.Desktop;

/// <summary>
/// Hands back, once, the memory the start left behind: reading and building the park, the first
/// uploads and the fonts made ahead leave garbage on the managed heap (much of it in its
/// large-object part, which is not compacted on its own) and freed blocks in the native heaps,
/// and a guide that then only draws would hold on to all of it. A while after the map is first
/// up, a worker runs one full collection that compacts and gives back what it can, then asks
/// the C library to return its free pages. The collection stops every thread for about a
/// millisecond per MiB the heap holds (some 30 ms at a park of 19,000 objects), so a park whose
/// heap is larger than <see cref="MaxCollectedHeap"/> keeps its leftovers (a smaller share of
/// its memory) rather than the guest seeing the map stop; the free pages are returned at any size.
/// </summary>
public sealed class MemorySettle
{
    /// <summary>How long after the map is first up: the first view's regions are merged by then.</summary>
    public const double AfterSeconds = 2;

    /// <summary>The most the managed heap may hold for the collection to be run: a pause of about two frames.</summary>
    public const long MaxCollectedHeap = 64L * 1024 * 1024;

    private readonly DebugLog _log;
    private double _mapUpAt = -1;
    private bool _done;

    public MemorySettle(DebugLog log) => _log = log;

    /// <summary>Notes a frame; the settling starts on a worker once the map has been up long enough.</summary>
    public void AfterFrame(bool mapReady, double nowSeconds)
    {
        if (_done || !mapReady) return;
        if (_mapUpAt < 0) _mapUpAt = nowSeconds;
        if (nowSeconds - _mapUpAt < AfterSeconds) return;
        _done = true;
        _ = Task.Run(Settle);
    }

    private void Settle()
    {
        var before = Environment.WorkingSet;
        var held = GC.GetGCMemoryInfo();
        var collected = held.HeapSizeBytes - held.FragmentedBytes <= MaxCollectedHeap;
        var paused = GC.GetTotalPauseDuration();
        if (collected) GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var pause = GC.GetTotalPauseDuration() - paused;
        ReturnFreePages();
        _log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"memory: the start's leftovers handed back, {before / 1048576.0:0} MiB to {Environment.WorkingSet / 1048576.0:0} MiB ") +
            (collected ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"(the collector paused {pause.TotalMilliseconds:0} ms)")
                : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"(the native heaps only: the managed heap holds {(held.HeapSizeBytes - held.FragmentedBytes) / 1048576.0:0} MiB)")));
    }

    private static void ReturnFreePages()
    {
        if (!OperatingSystem.IsLinux()) return;
        // glibc's; a C library without it (musl) keeps its pages.
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
