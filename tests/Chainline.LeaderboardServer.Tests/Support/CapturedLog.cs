/*
 * Hands out one sink per logger category, and the sinks append to one shared concurrent queue, so
 * lines logged by parallel requests collect in a single place.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Chainline.LeaderboardServer.Tests.Support;

/// <summary>Keeps every line the service logs, exceptions included, so a test can look for leaked secrets.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Sink(CapturedLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception is appended in full, stack trace included, because a formatter may leave
        /// its text out of the message.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            log.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
