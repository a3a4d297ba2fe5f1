using System.Diagnostics;
using Download.Bench;

namespace Launcher.Bench;

/// <summary>The highest increase of the process's working set and managed heap over a baseline.</summary>
/// <param name="Allocated">Managed bytes allocated by the whole process meanwhile; -1 for a window.</param>
/// <param name="Collections">Garbage collections meanwhile; -1 for a window.</param>
public readonly record struct MemoryRise(long WorkingSet, long Managed, long KernelPeak, long Allocated = -1, int Collections = -1);

/// <summary>
/// Samples the working set and the managed heap every few milliseconds on a thread of its own, from a
/// baseline taken after a full collection, keeping each sample with its time on the given clock; also
/// reads the kernel's resident peak (VmHWM) after resetting it.
/// </summary>
public sealed class MemorySampler
{
    private readonly Process _process = Process.GetCurrentProcess();
    private readonly Stopwatch _clock;
    private readonly Thread _thread;
    private readonly long _baseWorkingSet;
    private readonly long _baseManaged;
    private readonly bool _peakReset;
    private readonly long _allocated;
    private readonly int _collections;
    private readonly List<(double Seconds, long WorkingSet, long Managed)> _samples = new();
    private volatile bool _stop;

    private MemorySampler(Stopwatch clock)
    {
        _clock = clock;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        _process.Refresh();
        _baseWorkingSet = _process.WorkingSet64;
        _baseManaged = GC.GetTotalMemory(false);
        _peakReset = ProcessMemory.ResetPeak();
        _allocated = GC.GetTotalAllocatedBytes(precise: true);
        _collections = GC.CollectionCount(0);
        _thread = new Thread(Sample) { IsBackground = true, Name = "memory sampler" };
        _thread.Start();
    }

    /// <summary>Starts sampling; the samples' times are read from <paramref name="clock"/> (a new running one when null).</summary>
    public static MemorySampler Start(Stopwatch? clock = null) => new(clock ?? Stopwatch.StartNew());

    /// <summary>Stops; the highest rise over the baseline.</summary>
    public MemoryRise Stop()
    {
        _stop = true;
        _thread.Join();
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - _allocated;
        int collections = GC.CollectionCount(0) - _collections;
        TakeSample();
        long kernel = _peakReset ? ProcessMemory.Peak - _baseWorkingSet : -1;
        return new MemoryRise(_samples.Max(s => s.WorkingSet) - _baseWorkingSet, _samples.Max(s => s.Managed) - _baseManaged, kernel, allocated, collections);
    }

    /// <summary>After <see cref="Stop"/>: the highest rise between two times over the last sample taken before the first.</summary>
    public MemoryRise Window(double from, double to)
    {
        var before = _samples.LastOrDefault(s => s.Seconds <= from, _samples[0]);
        var during = _samples.Where(s => s.Seconds >= from && s.Seconds <= to).Append(before).ToList();
        return new MemoryRise(during.Max(s => s.WorkingSet) - before.WorkingSet, during.Max(s => s.Managed) - before.Managed, -1);
    }

    private void Sample()
    {
        while (!_stop)
        {
            TakeSample();
            Thread.Sleep(5);
        }
    }

    private void TakeSample()
    {
        _process.Refresh();
        var sample = (_clock.Elapsed.TotalSeconds, _process.WorkingSet64, GC.GetTotalMemory(false));
        lock (_samples) _samples.Add(sample);
    }
}
