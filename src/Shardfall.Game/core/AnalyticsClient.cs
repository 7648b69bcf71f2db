using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Shardfall.Engine;
using Shardfall.Engine.Services;

namespace Shardfall.Game.Core;

/// <summary>
/// Sends analytics events to the web server in the background. <see cref="LogEvent"/> only writes into a bounded
/// queue, so a frame never waits for the network; a sender thread posts a batch every
/// <see cref="SendInterval"/> or as soon as <see cref="BatchSize"/> events wait, resends a failed batch once, and
/// drops (and counts) what does not fit or does not get through.
/// </summary>
public sealed class AnalyticsClient : IAsyncDisposable
{
    /// <summary>Events the queue holds; one more is dropped and counted.</summary>
    public const int QueueCapacity = 1000;

    /// <summary>Waiting events that start a send before the interval is up.</summary>
    public const int BatchSize = 50;

    /// <summary>Most events one batch carries (the server's limit).</summary>
    public const int MaxBatch = 100;

    /// <summary>Longest event and parameter name the server takes.</summary>
    public const int MaxNameLength = 64;

    /// <summary>The endpoint, relative to the web server's base address.</summary>
    public const string EndpointPath = "Zivido/Api/Events";

    /// <summary>What the endpoint's GET answers while it takes events.</summary>
    public const string AvailableText = "Available";

    /// <summary>Longest wait between two sends.</summary>
    public static readonly TimeSpan SendInterval = TimeSpan.FromSeconds(2);

    /// <summary>How long one post may take.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Longest pause a "Retry-After" may impose before the one resend.</summary>
    public static readonly TimeSpan MaxRetryWait = TimeSpan.FromSeconds(10);

    private readonly Channel<QueuedEvent> _queue = Channel.CreateBounded<QueuedEvent>(
        new BoundedChannelOptions(QueueCapacity) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly SemaphoreSlim _wake = new(0, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly IWebClient _web;
    private readonly string _url;
    private readonly string _install;
    private readonly long _sequenceBase;
    private Task? _sender;
    private long _nextSequence;
    private long _written;
    private long _taken;
    private int _untilWake = BatchSize;
    private long _dropped;
    private long _sent;
    private long _lost;
    private long _rejected;
    private volatile bool _closing;
    private DateTime _quitDeadline = DateTime.MaxValue;

    /// <summary>
    /// Creates a client that posts to <paramref name="baseAddress"/> + <see cref="EndpointPath"/> as
    /// <paramref name="install"/>, numbering its events from <paramref name="sequenceBase"/> on.
    /// </summary>
    public AnalyticsClient(IWebClient web, string baseAddress, string install, long sequenceBase)
    {
        _web = web;
        _url = EndpointUrl(baseAddress);
        _install = install;
        _sequenceBase = sequenceBase;
    }

    /// <summary>Events dropped because the queue was full.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Events the server took (new or already held).</summary>
    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>Events given up after a failed send and its resend.</summary>
    public long Lost => Interlocked.Read(ref _lost);

    /// <summary>Events refused as malformed (here or by the server); they are never resent.</summary>
    public long Rejected => Interlocked.Read(ref _rejected);

    /// <summary>Events waiting in the queue.</summary>
    public int Queued => _queue.Reader.Count;

    /// <summary>The endpoint's address for a web server at <paramref name="baseAddress"/>.</summary>
    public static string EndpointUrl(string baseAddress) =>
        (baseAddress.EndsWith('/') ? baseAddress : baseAddress + "/") + EndpointPath;

    /// <summary>Starts the sender thread.</summary>
    public void Start() => _sender ??= Task.Run(SendLoop);

    /// <summary>Queues one event; never blocks. A full queue drops the event and counts it.</summary>
    public void LogEvent(string name, string parameter, long value)
    {
        if (!_queue.Writer.TryWrite(new QueuedEvent(name, parameter, value)))
        {
            Interlocked.Increment(ref _dropped);
            return;
        }
        // A count of our own, as the channel's takes its lock: the call that fills a batch wakes the sender. Events
        // come from the frame's thread; a call from elsewhere racing it only moves when the sender wakes.
        Volatile.Write(ref _written, _written + 1);
        if (--_untilWake == 0)
        {
            _untilWake = BatchSize;
            WakeSender();
        }
    }

    /// <summary>
    /// Sends what is queued for at most <paramref name="limit"/>, then stops the sender; what is left is dropped.
    /// </summary>
    public void Stop(TimeSpan limit)
    {
        _quitDeadline = DateTime.UtcNow + limit;
        _closing = true;
        _queue.Writer.TryComplete();
        WakeSender();
        if (_sender is not null && !_sender.Wait(limit))
        {
            _stop.Cancel();
        }
    }

    /// <summary>Asks the endpoint whether it takes events: "Available", or what went wrong.</summary>
    public async Task<string> CheckAsync()
    {
        WebAnswer answer = await _web.Get(_url).Task.ConfigureAwait(false);
        return answer.Error is null && answer.Text == AvailableText ? AvailableText
            : $"Unavailable ({answer.Error ?? answer.Text})";
    }

    public async ValueTask DisposeAsync()
    {
        _closing = true;
        _queue.Writer.TryComplete();
        _stop.Cancel();
        WakeSender();
        if (_sender is not null)
        {
            await _sender.ConfigureAwait(false);
        }
        _stop.Dispose();
        _wake.Dispose();
    }

    private void WakeSender()
    {
        if (_wake.CurrentCount == 0)
        {
            try
            {
                _wake.Release();
            }
            catch (SemaphoreFullException)
            {
            }
        }
    }

    private async Task SendLoop()
    {
        var batch = new List<QueuedEvent>(MaxBatch);
        ChannelReader<QueuedEvent> reader = _queue.Reader;
        var sinceSend = Stopwatch.StartNew();
        while (!_stop.IsCancellationRequested)
        {
            TimeSpan left = SendInterval - sinceSend.Elapsed;
            if (!_closing && Volatile.Read(ref _written) - _taken < BatchSize && left > TimeSpan.Zero)
            {
                try
                {
                    await _wake.WaitAsync(left, _stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
                continue;
            }
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out QueuedEvent e))
            {
                batch.Add(e);
            }
            _taken += batch.Count;
            sinceSend.Restart();
            if (batch.Count == 0)
            {
                if (_closing)
                {
                    break;
                }
                continue;
            }
            await SendBatch(batch).ConfigureAwait(false);
        }
    }

    private async Task SendBatch(List<QueuedEvent> batch)
    {
        string json = BuildBatch(batch, out int valid);
        if (valid == 0)
        {
            return;
        }
        for (int attempt = 0; attempt < 2; attempt++)
        {
            WebAnswer answer = await _web.Post(_url, json, timeout: RequestTimeout).Task.ConfigureAwait(false);
            if (answer.Error is null)
            {
                Interlocked.Add(ref _sent, valid);
                return;
            }
            if (answer.Status is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge
                or HttpStatusCode.UnsupportedMediaType)
            {
                Interlocked.Add(ref _rejected, valid);
                Log.Warning($"Analytics batch refused: {answer.Error}");
                return;
            }
            if (attempt == 0 && answer.RetryAfter is { } wait && wait > TimeSpan.Zero)
            {
                TimeSpan pause = wait < MaxRetryWait ? wait : MaxRetryWait;
                if (DateTime.UtcNow + pause > _quitDeadline)
                {
                    break;
                }
                try
                {
                    await Task.Delay(pause, _stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
        }
        Interlocked.Add(ref _lost, valid);
    }

    /// <summary>
    /// The batch as JSON, numbering its events; events whose name the server would refuse are counted as rejected
    /// and left out.
    /// </summary>
    private string BuildBatch(List<QueuedEvent> batch, out int valid)
    {
        valid = 0;
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("install", _install);
            json.WriteStartArray("events");
            foreach (QueuedEvent e in batch)
            {
                bool hasParameter = !string.IsNullOrEmpty(e.Parameter);
                if (!IsEventName(e.Name) || (hasParameter && !IsParameterName(e.Parameter)))
                {
                    Interlocked.Increment(ref _rejected);
                    Log.Warning($"Analytics event '{e.Name}' ('{e.Parameter}') is not one the server takes; dropped.");
                    continue;
                }
                json.WriteStartObject();
                json.WriteNumber("seq", _sequenceBase + _nextSequence++);
                json.WriteString("name", e.Name);
                json.WriteStartArray("params");
                if (hasParameter)
                {
                    json.WriteStartObject();
                    json.WriteString("name", e.Parameter);
                    json.WriteNumber("value", e.Value);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
                valid++;
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static bool IsEventName(string? name) =>
        name is { Length: > 0 and <= MaxNameLength } && name.All(static c => char.IsAsciiLetterOrDigit(c) || c == '_');

    private static bool IsParameterName(string name)
    {
        if (name.Length > MaxNameLength)
        {
            return false;
        }
        foreach (Rune r in name.EnumerateRunes())
        {
            if (r == Rune.ReplacementChar || Rune.IsControl(r))
            {
                return false;
            }
        }
        return true;
    }

    private readonly record struct QueuedEvent(string Name, string Parameter, long Value);
}
