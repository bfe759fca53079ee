namespace Ringbolt.Desktop.Tests;

public sealed class NativeHeapTests
{
    /// <summary>Trims come at most once per interval, never two at once, and stop for good where the C library has
    /// no such call.</summary>
    [Theory]
    [InlineData(true, 100.0, 6)]   // at 0, 20, 40, 60, 80 and 100 s
    [InlineData(false, 100.0, 1)]  // the first answer says it cannot: no more
    public void Trims_are_spaced_and_stop_where_unsupported(bool supported, double seconds, int expected)
    {
        var heap = new NativeHeap(() => supported);
        for (int frame = 0; frame <= seconds * 60; frame++)
        {
            heap.Tick(frame / 60.0);
            heap.Wait();
        }
        Assert.Equal(expected, heap.Trims);
    }

    [Fact]
    public void A_trim_still_running_is_never_joined_by_another()
    {
        using var gate = new ManualResetEventSlim();
        var heap = new NativeHeap(() => { gate.Wait(); return true; });
        heap.Tick(0);
        heap.Tick(NativeHeap.IntervalSeconds * 3);
        Assert.Equal(1, heap.Trims);
        gate.Set();
        heap.Wait();
        heap.Tick(NativeHeap.IntervalSeconds * 4);
        Assert.Equal(2, heap.Trims);
    }

    [Fact]
    public void The_c_librarys_trim_runs_here()
    {
        var heap = new NativeHeap();
        heap.Tick(0);
        heap.Wait();
        heap.Tick(NativeHeap.IntervalSeconds);
        Assert.Equal(OperatingSystem.IsLinux() ? 2 : 1, heap.Trims);
    }
}
