/*
 * Turns analytics records into a JSON-lines file without making the code that reports them touch
 * the disk. Enqueue puts a record on a concurrent queue, and Loop, on its own background thread,
 * wakes on a signal or after a second and has WriteQueued drain the queue through Format. Flush
 * registers a waiter, signals the thread and blocks until a pass that began after the registration
 * has finished. Dispose stops the thread, then writes what is left itself. One lock serialises
 * file work, and a second guards the list of waiters.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Engine2D;
using Newtonsoft.Json;

namespace Sdk.Firebase;

/// <summary>
/// The live-ops event log: one JSON object per line (UTC time, frame, kind, name, typed parameters or value,
/// warnings) in the data folder. Callers only queue records; a background thread formats and appends them every
/// second, on <see cref="Flush"/> and when closed, and rolls the file over to ".1" before it would pass its limit.
/// </summary>
public sealed class EventLogWriter : IDisposable
{
    /// <summary>The size at which the file rolls over.</summary>
    public const long DefaultRollBytes = 4L * 1024 * 1024;

    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    private readonly ConcurrentQueue<FirebaseRecord> queue = new();
    private readonly AutoResetEvent wake = new(false);
    /// <summary>
    /// Held for a whole batch, because Flush and Dispose can run WriteQueued on a caller's thread
    /// while the writer thread is in it. It also covers failureLogged and the counters.
    /// </summary>
    private readonly object fileGate = new();
    /// <summary>
    /// Separate from fileGate so that a Flush caller can register while a batch is being written.
    /// </summary>
    private readonly object waitersGate = new();
    private readonly LogSink log;
    private readonly Thread thread;
    private List<TaskCompletionSource> waiters = new();
    /// <summary>
    /// Volatile because it is read without a lock by the writer thread and by callers of Enqueue
    /// and Flush.
    /// </summary>
    private volatile bool stopping;
    private bool failureLogged;
    private int disposed;

    public EventLogWriter(string folder, LogSink log, long rollBytes = DefaultRollBytes)
    {
        Path = System.IO.Path.Combine(folder, FirebaseStandIn.EventLogFileName);
        RollBytes = rollBytes;
        this.log = log;
        thread = new Thread(Loop) { IsBackground = true, Name = "Analytics event log" };
        // Started last, since Loop reads Path and log as soon as it runs. As a background thread
        // it does not keep the process alive, so Dispose is what gets the final records written.
        thread.Start();
    }

    public string Path { get; }

    /// <summary>Where the previous file goes when the log rolls over.</summary>
    public string RolledPath => Path + ".1";

    public long RollBytes { get; }

    /// <summary>Lines written so far.</summary>
    public long LinesWritten { get; private set; }

    /// <summary>Batches written by a thread other than the writer's while it ran (a benchmark checks it stays 0).</summary>
    public int WritesOffWriterThread { get; private set; }

    public void Enqueue(FirebaseRecord record)
    {
        // Once Dispose has begun, new records are dropped.
        if (!stopping)
        {
            queue.Enqueue(record);
        }
    }

    /// <summary>Writes everything queued so far and returns once it is on disk (the writer thread does the writing).</summary>
    public void Flush()
    {
        // The writer thread must write inline: it is the one that completes waiters, so waiting
        // here would block it forever.
        if (stopping || Environment.CurrentManagedThreadId == thread.ManagedThreadId)
        {
            WriteQueued();
            return;
        }

        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (waitersGate)
        {
            waiters.Add(done);
        }

        // Signalled only after the waiter is listed. The other way round, the thread could wake,
        // miss the waiter and leave the caller blocked until the next interval.
        wake.Set();
        done.Task.Wait();
    }

    /// <summary>Asks the writer thread to write now, without waiting for it.</summary>
    public void RequestFlush() => wake.Set();

    /// <summary>Writes what is queued and stops the writer thread.</summary>
    public void Dispose()
    {
        // Only the first call does the work; a later or concurrent one returns at once, perhaps
        // before the first has finished.
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        stopping = true;
        wake.Set();
        // A thread that joined itself would never return.
        if (Environment.CurrentManagedThreadId != thread.ManagedThreadId)
        {
            thread.Join();
        }

        // Picks up records queued after the loop's last pass; the next call then frees waiters
        // that pass did not take.
        WriteQueued();
        ReleaseWaiters();
    }

    /// <summary>One line of the log for a record.</summary>
    public static string Format(FirebaseRecord record)
    {
        var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var json = new JsonTextWriter(text) { Formatting = Formatting.None })
        {
            json.WriteStartObject();
            json.WritePropertyName("time");
            json.WriteValue(record.UtcTime.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WritePropertyName("frame");
            json.WriteValue(record.Frame);
            json.WritePropertyName("kind");
            json.WriteValue(record.Kind switch
            {
                FirebaseRecordKind.Event => "event",
                FirebaseRecordKind.UserProperty => "user_property",
                _ => "crash",
            });
            json.WritePropertyName("name");
            json.WriteValue(record.Name);
            switch (record.Kind)
            {
                case FirebaseRecordKind.Event:
                    json.WritePropertyName("parameters");
                    json.WriteStartObject();
                    foreach (var p in record.Parameters)
                    {
                        json.WritePropertyName(p.Name ?? string.Empty);
                        switch (p.Kind)
                        {
                            case ParameterKind.Text:
                                json.WriteValue(p.TextValue);
                                break;
                            case ParameterKind.Integer:
                                json.WriteValue(p.LongValue);
                                break;
                            default:
                                WriteReal(json, p.DoubleValue);
                                break;
                        }
                    }

                    json.WriteEndObject();
                    break;
                case FirebaseRecordKind.UserProperty:
                    json.WritePropertyName("value");
                    json.WriteValue(record.Value);
                    break;
                default:
                    json.WritePropertyName("message");
                    json.WriteValue(record.Value);
                    json.WritePropertyName("stack");
                    json.WriteValue(record.Stack);
                    json.WritePropertyName("fatal");
                    json.WriteValue(record.Fatal);
                    break;
            }

            // The key is left out when there are no warnings, so readers must treat its absence as
            // none.
            if (record.Warnings.Count > 0)
            {
                json.WritePropertyName("warnings");
                json.WriteStartArray();
                foreach (var w in record.Warnings)
                {
                    json.WriteValue(w);
                }

                json.WriteEndArray();
            }

            json.WriteEndObject();
        }

        // Read after the using block, whose end flushes the JSON writer into the text.
        return text.ToString();
    }

    /// <summary>A double always with a decimal point or exponent, so a reader can tell it from an integer.</summary>
    private static void WriteReal(JsonTextWriter json, double value)
    {
        // JSON has no literal for NaN or the infinities, so those go out as strings.
        if (double.IsFinite(value))
        {
            var raw = value.ToString("R", CultureInfo.InvariantCulture);
            // 3.0 formats as "3" and becomes 3.0, while 0.5 and 1E+20 stay as they are.
            // WriteRawValue still counts as a value, so the commas around it come out right.
            json.WriteRawValue(raw.Contains('.') || raw.Contains('E') ? raw : raw + ".0");
        }
        else
        {
            json.WriteValue(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void Loop()
    {
        while (!stopping)
        {
            wake.WaitOne(Interval);
            List<TaskCompletionSource> asked;
            lock (waitersGate)
            {
                // Taken before writing, so whatever a waiter queued before calling Flush is
                // covered by this batch. Later waiters land in the new list, and their signal
                // starts another pass.
                asked = waiters;
                waiters = new List<TaskCompletionSource>();
            }

            WriteQueued();
            foreach (var w in asked)
            {
                w.TrySetResult();
            }
        }
    }

    private void ReleaseWaiters()
    {
        lock (waitersGate)
        {
            foreach (var w in waiters)
            {
                w.TrySetResult();
            }

            waiters.Clear();
        }
    }

    private void WriteQueued()
    {
        lock (fileGate)
        {
            // Idle wake-ups end here without creating or opening the file.
            if (queue.IsEmpty)
            {
                return;
            }

            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                // Read once per batch and then counted by hand, because the writer buffers and the
                // length on disk lags behind.
                var size = File.Exists(Path) ? new FileInfo(Path).Length : 0;
                var writer = new StreamWriter(Path, append: true, new UTF8Encoding(false));
                try
                {
                    while (queue.TryDequeue(out var record))
                    {
                        var line = Format(record) + "\n";
                        var bytes = Encoding.UTF8.GetByteCount(line);
                        // With a limit of 100, a 20-byte line fits at size 80 but rolls the file
                        // at 90. An empty file never rolls, so a line larger than the limit still
                        // gets written.
                        if (size > 0 && size + bytes > RollBytes)
                        {
                            // Closed first so that buffered lines reach the old file and it can be
                            // moved; the move replaces any earlier rolled file.
                            writer.Dispose();
                            File.Move(Path, RolledPath, overwrite: true);
                            writer = new StreamWriter(Path, append: true, new UTF8Encoding(false));
                            size = 0;
                        }

                        writer.Write(line);
                        size += bytes;
                        LinesWritten++;
                    }
                }
                finally
                {
                    // Closes whichever writer is current, which flushes the batch. If the move
                    // failed, this is a harmless second Dispose.
                    writer.Dispose();
                }

                failureLogged = false;
                // Batches written during shutdown are expected on other threads and are not
                // counted.
                if (!stopping && Environment.CurrentManagedThreadId != thread.ManagedThreadId)
                {
                    WritesOffWriterThread++;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Logs just the first of a run of failures; a batch that succeeds re-arms it.
                if (!failureLogged)
                {
                    failureLogged = true;
                    log.Error($"[Firebase] could not write the event log {Path}: {e.Message}");
                }
            }
        }
    }
}
