/*
 * Turns command-line arguments into one fuzz run and an exit code. The arguments are checked
 * first; the runner then draws the mutations one by one as it tests them, and its report is
 * printed at the end. Usage and progress go to standard error, which keeps standard output for
 * failures and the summary.
 */
using System.Diagnostics;
using System.Globalization;
using Chainline.Testing.Save.Fuzz;

namespace Chainline.Benchmarks.Save;

/// <summary>
/// fuzz-save N [seed]: runs N seeded mutations of valid save files through the restore and reports every
/// file it mishandled. Exits 0 when there were none, 1 when there were, 2 on bad arguments.
/// </summary>
public static class FuzzSaveCommand
{
    private const int ShownFailures = 20;

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // NumberStyles.None accepts digits alone, so "-5", "+5" and "1,000" are refused, and count
        // < 1 refuses "0". The seed is tested here too, which is why the later Parse cannot fail.
        if (args.Length is < 1 or > 2
            || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < 1
            || args.Length == 2 && !ulong.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            Console.Error.WriteLine("usage: fuzz-save N [seed]   (N damaged files, seed a whole number; default seed 1)");
            return 2;
        }
        ulong seed = args.Length == 2 ? ulong.Parse(args[1], CultureInfo.InvariantCulture) : 1;

        var clock = Stopwatch.StartNew();
        FuzzReport report = SaveFuzzRunner.Run(
            SaveFuzzRunner.Mutations(count, seed),
            done => Console.Error.WriteLine($"  {done} files..."));
        clock.Stop();

        foreach (FuzzFailure failure in report.Failures.Take(ShownFailures))
        {
            Console.WriteLine($"FAIL case {failure.Case} ({failure.Mutation}): {failure.Problem}");
            // The whole file in hex, so a failing case can be rebuilt without repeating the run.
            Console.WriteLine("  " + Convert.ToHexString(failure.File));
        }
        if (report.Failures.Count > ShownFailures)
        {
            Console.WriteLine($"... and {report.Failures.Count - ShownFailures} more");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fuzz-save: {report.Files} files, seed {seed}, {clock.Elapsed.TotalSeconds:0.0} s: {report.Restored} restored, " +
            $"{report.Refused} refused with the warning, {report.Failures.Count} failures; " +
            $"most allocated by one restore {report.MostAllocated} bytes, slowest restore {report.Slowest.TotalMilliseconds:0.00} ms"));
        // Counts the failures beyond the printed twenty as well.
        return report.Failures.Count == 0 ? 0 : 1;
    }
}
