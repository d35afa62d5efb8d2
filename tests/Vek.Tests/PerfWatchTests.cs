/*
 * Steps frames of known length through the performance sampler and reads back the CSV file it
 * writes. Start comes after the interval is configured, and the rig is settled before the file is
 * read.
 */
using System;
using System.IO;
using System.Linq;

namespace Vek.Tests;

public sealed class PerfWatchTests : IDisposable
{
    private readonly VekRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void One_line_per_interval_with_frame_time_and_memory()
    {
        _rig.Configure(s => s.PerfIntervalSeconds = 1);
        VekSdk.PerfWatch.Start();

        // Ten frames of 0.1 s, then ten of 0.2 s: two full intervals.
        for (var i = 0; i < 10; i++)
            _rig.Player.Step(0.1f);
        // Five frames of 0.2 s also fill the 1 s interval, so the second line reports 5 frames at
        // 200 ms.
        for (var i = 0; i < 5; i++)
            _rig.Player.Step(0.2f);
        _rig.Settle();

        var lines = File.ReadAllLines(VekSdk.PerfWatch.SamplesFile);
        Assert.Equal("time,frames,avg_frame_ms,max_frame_ms,managed_mb,working_set_mb,gen0_collections", lines[0]);
        var samples = lines.Skip(1).Select(l => l.Split(',')).ToList();
        Assert.Equal(2, samples.Count);
        Assert.Equal(("10", "100.00", "100.00"), (samples[0][1], samples[0][2], samples[0][3]));
        Assert.Equal(("5", "200.00", "200.00"), (samples[1][1], samples[1][2], samples[1][3]));
        Assert.True(double.Parse(samples[0][4], System.Globalization.CultureInfo.InvariantCulture) > 0);
    }

    [Fact]
    public void Stopped_it_samples_nothing()
    {
        _rig.Configure(s => s.PerfIntervalSeconds = 0.5);
        VekSdk.PerfWatch.Start();
        VekSdk.PerfWatch.Stop();

        // One frame of 2 s would span four intervals of 0.5 s, yet not even the file is created.
        _rig.Player.Step(2f);
        _rig.Settle();

        Assert.False(File.Exists(VekSdk.PerfWatch.SamplesFile));
    }
}
