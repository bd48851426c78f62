using System.Text.Json;
using Chainline.RunVerifier;

// The leaderboard service's replay worker. It reads replay files from standard input, plays several at
// once on threads of its own ("--threads N", 1 by default), and answers each with reports on standard
// output as it ends (see Frames, RunServer and RunReport). The game's own
// log lines go to standard error, so nothing but reports ever reaches the service's pipe. With a file
// name instead, it checks that file once and prints the report, for an operator trying it by hand.
// "--redis HOST:PORT ...": a verifier of the Redis job stream, run by the service's program beside.
if (args.Length > 0 && args[0] == "--redis")
{
    return StreamForward.Run(args);
}
int threads = 1;
if (args.Length == 2 && args[0] == "--threads")
{
    if (!int.TryParse(args[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out threads) || threads is < 1 or > 256)
    {
        Console.Error.WriteLine("Chainline.RunVerifier: --threads takes a number from 1 to 256.");
        return 2;
    }
    args = [];
}
if (args.Length == 1 && args[0] is not ("-h" or "--help"))
{
    byte[] file;
    try
    {
        file = ReadReplayFile(args[0]);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        Console.Error.WriteLine("Chainline.RunVerifier: cannot read " + args[0] + ": " + e.Message);
        return 2;
    }
    RunReport report = RunInspector.Inspect(file);
    Console.WriteLine(JsonSerializer.Serialize(report, RunReportJson.Default.RunReport));
    return report.Stage == RunReport.Done && report.Matches ? 0 : 1;
}
if (args.Length > 0)
{
    Console.Error.WriteLine("usage: Chainline.RunVerifier [--threads N]   (serves the leaderboard service on standard input and output, N runs at once)");
    Console.Error.WriteLine("       Chainline.RunVerifier FILE       (checks one replay file and prints what it found)");
    Console.Error.WriteLine("       Chainline.RunVerifier --redis HOST:PORT [--group G] [--consumer NAME] [--workers N] [--threads N]   (verifies runs of a Redis deployment's job stream)");
    return 2;
}
using Stream input = Console.OpenStandardInput();
using Stream output = Console.OpenStandardOutput();
Console.SetOut(Console.Error);
new RunServer(output).Serve(input, threads);
return 0;

// Read no further than one byte past the largest replay: the reader then refuses it as too large, and
// a link to a device cannot fill memory first.
static byte[] ReadReplayFile(string path)
{
    using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
    byte[] buffer = new byte[Chainline.Replays.ReplayCodec.MAX_FILE_BYTES + 1];
    int length = 0;
    int read;
    while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0)
    {
        length += read;
    }
    return buffer[..length];
}
