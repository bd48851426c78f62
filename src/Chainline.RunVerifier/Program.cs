using System.Text.Json;
using Chainline.RunVerifier;

// The leaderboard service's replay worker. It reads replay files from standard input, one message at a
// time, and answers each with reports on standard output (see Frames and RunReport). The game's own
// log lines go to standard error, so nothing but reports ever reaches the service's pipe. With a file
// name instead, it checks that file once and prints the report, for an operator trying it by hand.
if (args.Length == 1 && args[0] is not ("-h" or "--help"))
{
    RunReport report = RunInspector.Inspect(File.ReadAllBytes(args[0]));
    Console.WriteLine(JsonSerializer.Serialize(report, RunReportJson.Default.RunReport));
    return report.Stage == RunReport.Done && report.Matches ? 0 : 1;
}
if (args.Length > 0)
{
    Console.Error.WriteLine("usage: Chainline.RunVerifier            (serves the leaderboard service on standard input and output)");
    Console.Error.WriteLine("       Chainline.RunVerifier FILE       (checks one replay file and prints what it found)");
    return 2;
}
using Stream input = Console.OpenStandardInput();
using Stream output = Console.OpenStandardOutput();
Console.SetOut(Console.Error);
while (Frames.Read(input) is byte[] file)
{
    RunReport report = RunInspector.Inspect(file, decoded => Frames.Write(output, JsonSerializer.SerializeToUtf8Bytes(decoded, RunReportJson.Default.RunReport)));
    Frames.Write(output, JsonSerializer.SerializeToUtf8Bytes(report, RunReportJson.Default.RunReport));
}
return 0;
