using System;
using System.Globalization;
using System.IO;
using System.Threading;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Brindor.Loggers;
using Ostrik;
using Serilog;
using Serilog.Core;
using Serilog.Events;

namespace TownHost.Benchmarks;

/// <summary>
/// Records per second through the log-file writer into a real file, against Serilog's async file sink writing
/// the same lines, from one and from eight producer threads. An operation is one record, counted only once it
/// is in the file. Allocated bytes cover the whole process (the writers included); the bytes the producer
/// threads alone allocate per record are printed at cleanup as "// producer bytes per record". The floor writes
/// the finished line of each record with one write() straight to a file: what a writer that flushes every record
/// cannot do without.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LogFileBenchmarks
{
    private const int Records = 1 << 14;
    private const int Producers = 8;
    // Two lines per producer, taken in turn: the writer writes a record identical to the one before it only as a
    // count, and these benchmarks measure records written out.
    private static readonly string[][] Messages = CreateMessages();

    private string _folder = string.Empty;
    private LogFileHandler? _handler;
    private Serilog.Core.Logger? _serilog;
    private readonly CountingSink _serilogWritten = new();
    private WorkerTeam? _handlerTeam;
    private WorkerTeam? _serilogTeam;
    private long _expected;
    private long _producerBytes;
    private FileStream? _floorFile;
    private byte[] _floorLine = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "townhost-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_folder, "gamelogs"));
        Application.persistentDataPath = _folder;
        _handler = new LogFileHandler("gamelogs/handler.log");
        _handler.Start(listenToEngine: false);
        // Same line layout; blockWhenFull so that no record is dropped when the producers run ahead.
        _serilog = new LoggerConfiguration()
            .MinimumLevel.Verbose()
            .WriteTo.Async(a =>
            {
                a.File(Path.Combine(_folder, "gamelogs", "serilog.log"),
                    outputTemplate: "[{Timestamp:yyyy-MM-dd HH:mm:ss.fff}][Log]      {Message:lj}{NewLine}",
                    formatProvider: CultureInfo.InvariantCulture);
                a.Sink(_serilogWritten);
            }, bufferSize: 10_000, blockWhenFull: true)
            .CreateLogger();
        // Unbuffered: every Write is one write() of the whole line.
        _floorFile = new FileStream(Path.Combine(_folder, "gamelogs", "floor.log"), FileMode.Create, FileAccess.Write, FileShare.Read, 0);
        _floorLine = System.Text.Encoding.UTF8.GetBytes("[2024-01-31 13:05:09.123][Log]      " + Messages[0][0] + "\n");
        _handlerTeam = new WorkerTeam(Producers, t => ProduceHandler(Records / Producers, Messages[t]));
        _serilogTeam = new WorkerTeam(Producers, t => ProduceSerilog(Records / Producers, Messages[t]));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// producer bytes per record (last invocation): {Volatile.Read(ref _producerBytes) / (double)Records:F2}");
        _handlerTeam?.Dispose();
        _serilogTeam?.Dispose();
        _handler?.Dispose();
        _serilog?.Dispose();
        _floorFile?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Records)]
    [BenchmarkCategory("1 producer")]
    public void Serilog_async_file_1_producer()
    {
        Interlocked.Exchange(ref _producerBytes, 0);
        ProduceSerilog(Records, Messages[0]);
        WaitFor(() => _serilogWritten.Count);
    }

    [Benchmark(OperationsPerInvoke = Records)]
    [BenchmarkCategory("1 producer")]
    public void LogFileHandler_1_producer()
    {
        Interlocked.Exchange(ref _producerBytes, 0);
        ProduceHandler(Records, Messages[0]);
        WaitFor(() => _handler!.RecordsWritten);
    }

    [Benchmark(OperationsPerInvoke = Records)]
    [BenchmarkCategory("1 producer")]
    public void Floor_one_write_per_record()
    {
        var file = _floorFile!;
        file.Position = 0;
        for (var i = 0; i < Records; i++)
            file.Write(_floorLine);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Records)]
    [BenchmarkCategory("8 producers")]
    public void Serilog_async_file_8_producers()
    {
        Interlocked.Exchange(ref _producerBytes, 0);
        _serilogTeam!.Run();
        WaitFor(() => _serilogWritten.Count);
    }

    [Benchmark(OperationsPerInvoke = Records)]
    [BenchmarkCategory("8 producers")]
    public void LogFileHandler_8_producers()
    {
        Interlocked.Exchange(ref _producerBytes, 0);
        _handlerTeam!.Run();
        WaitFor(() => _handler!.RecordsWritten);
    }

    private static string[][] CreateMessages()
    {
        var messages = new string[Producers][];
        for (var t = 0; t < Producers; t++)
        {
            messages[t] = new[]
            {
                $"Resident {t} walked from the bakery to the town square",
                $"Resident {t} walked from the town square to the bakery",
            };
        }
        return messages;
    }

    private void ProduceHandler(int count, string[] messages)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var handler = _handler!;
        for (var i = 0; i < count; i++)
            handler.HandleLog(messages[i & 1], string.Empty, LogType.Log);
        Interlocked.Add(ref _producerBytes, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private void ProduceSerilog(int count, string[] messages)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var logger = _serilog!;
        for (var i = 0; i < count; i++)
            logger.Information(messages[i & 1]);
        Interlocked.Add(ref _producerBytes, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // The invocation ends once every record it produced is in the file.
    private void WaitFor(Func<long> written)
    {
        _expected += Records;
        var spin = default(SpinWait);
        while (written() < _expected)
            spin.SpinOnce(sleep1Threshold: -1);
    }

    private sealed class CountingSink : ILogEventSink
    {
        private long _count;

        public long Count => Volatile.Read(ref _count);

        public void Emit(LogEvent logEvent) => Interlocked.Increment(ref _count);
    }
}
