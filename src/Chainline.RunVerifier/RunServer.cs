using System.Collections.Concurrent;
using System.Text.Json;

namespace Chainline.RunVerifier;

/// <summary>
/// The worker's service loop: requests come on one pipe, each played on one of a few threads of its own,
/// and the reports go back on the other pipe as each run ends, carrying the request's id. A request is a
/// kind byte ("P" play, "C" cancel), a 4-byte little-endian id, then, to play, the replay file. A cancel
/// stops that run between two frames (the service found it over its budget); it then answers "refused"
/// as over budget. The pipe closing ends the loop once the runs under way have been answered.
/// </summary>
public sealed class RunServer
{
    private readonly Stream output;
    private readonly Lock writing = new();
    private readonly BlockingCollection<(uint Id, byte[] File)> waiting = [];
    private readonly ConcurrentDictionary<uint, CancellationTokenSource> running = new();

    public RunServer(Stream output) => this.output = output;

    /// <summary>Serves <paramref name="input"/> with <paramref name="threads"/> threads until it closes.</summary>
    public void Serve(Stream input, int threads)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        // Said once before the first replay: the service then knows that a worker which dies later died on one.
        Send(new RunReport { Stage = RunReport.Ready });
        // Threads of their own, not the pool's: each run's CPU is its thread's, and a long run holds no
        // thread another part of the runtime is waiting for.
        Thread[] players = [.. Enumerable.Range(0, threads).Select(i => new Thread(PlayAll) { IsBackground = true, Name = "replay " + i })];
        foreach (Thread player in players)
        {
            player.Start();
        }
        try
        {
            while (Frames.Read(input) is byte[] message)
            {
                if (message.Length < WorkerRequest.HeaderLength)
                {
                    throw new InvalidDataException("A request of " + message.Length + " bytes is too short.");
                }
                uint id = WorkerRequest.IdOf(message);
                switch (message[0])
                {
                    case WorkerRequest.Play:
                        running[id] = new CancellationTokenSource();
                        waiting.Add((id, message[WorkerRequest.HeaderLength..]));
                        break;
                    case WorkerRequest.Cancel:
                        if (running.TryGetValue(id, out CancellationTokenSource? cancel))
                        {
                            cancel.Cancel();
                        }
                        break;
                    default:
                        throw new InvalidDataException("A request of an unknown kind " + message[0] + ".");
                }
            }
        }
        finally
        {
            waiting.CompleteAdding();
            foreach (Thread player in players)
            {
                player.Join();
            }
        }
    }

    private void PlayAll()
    {
        foreach ((uint id, byte[] file) in waiting.GetConsumingEnumerable())
        {
            CancellationTokenSource cancel = running[id];
            try
            {
                RunReport report = RunInspector.Inspect(file, decoded =>
                {
                    decoded.Id = id;
                    Send(decoded);
                }, cancel.Token);
                report.Id = id;
                Send(report);
            }
            finally
            {
                // Not disposed: a cancel read at this moment may still reach it, and it holds no timer.
                running.TryRemove(id, out _);
            }
        }
    }

    private void Send(RunReport report)
    {
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(report, RunReportJson.Default.RunReport);
        lock (writing)
        {
            Frames.Write(output, bytes);
        }
    }
}
