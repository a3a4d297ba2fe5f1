using Devkit.Serving.Transfers;
using Microsoft.Extensions.Logging;

namespace Devkit.Serving.Telemetry;

/// <summary>
/// Counts the resource server's transfers in the store: takes what the <see cref="TransferLog"/> holds,
/// up to <see cref="MaxBatch"/> at a time, and adds their tallies in one transaction. While the store is
/// unavailable the batch is kept and tried again every <see cref="RetryDelay"/> (the log fills up meanwhile,
/// to its capacity). Stopping counts what is waiting, once.
/// </summary>
internal sealed class TransferWriter : IAsyncDisposable
{
    public const int MaxBatch = 10_000;
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    private readonly TransferLog _log;
    private readonly TelemetryStore _store;
    private readonly StoreHealth _health;
    private readonly TimeProvider _clock;
    private readonly ILogger _logger;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private long _droppedReported;

    public TransferWriter(TransferLog log, TelemetryStore store, StoreHealth health, TimeProvider clock, ILogger logger)
    {
        (_log, _store, _health, _clock, _logger) = (log, store, health, clock, logger);
        _loop = Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        while (await _log.WaitAsync(_stop.Token).ConfigureAwait(false))
        {
            var tallies = TransferTally.Of(_log.Take(MaxBatch));
            while (!await TryAddAsync(tallies).ConfigureAwait(false))
            {
                try
                {
                    await Task.Delay(RetryDelay, _clock, _stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    _logger.LogWarning("{Count} transfer counts were not stored: the telemetry store was unavailable when the collector stopped.", tallies.Count);
                    return;
                }
            }
            ReportDropped();
        }
        // Stopping: what is still waiting, once.
        var rest = TransferTally.Of(_log.Take(int.MaxValue));
        if (rest.Count > 0 && !await TryAddAsync(rest).ConfigureAwait(false))
            _logger.LogWarning("{Count} transfer counts were not stored: the telemetry store was unavailable when the collector stopped.", rest.Count);
    }

    private async Task<bool> TryAddAsync(List<TransferTally> tallies)
    {
        try
        {
            await _store.AddTransfersAsync(tallies).ConfigureAwait(false);
            _health.Succeeded(_store);
            return true;
        }
        catch (StoreUnavailableException e)
        {
            _health.Failed(e);
            return false;
        }
    }

    private void ReportDropped()
    {
        long dropped = _log.Dropped;
        if (dropped == _droppedReported) return;
        _logger.LogWarning("{Count} transfers were not counted: the telemetry store fell behind by more than {Capacity}.", dropped - _droppedReported, _log.Capacity);
        _droppedReported = dropped;
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        await _loop.ConfigureAwait(false);
        _stop.Dispose();
    }
}
