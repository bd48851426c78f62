/*
 * Passes command lines that must be refused to DesktopApp.Run and checks the exit code and what
 * reaches standard error. Each case writes its input files to a temporary folder, swaps
 * Console.Error for a StringWriter during the call, then reads the captured text back.
 * ConsoleCollection turns parallel running off, because Console.Error is shared by the whole
 * process.
 */
using Chainline.Desktop.Hosting;
using Chainline.Scenes;

namespace Chainline.Desktop.Tests;

/// <summary>Refusals happen before any window opens, so they run in-process; stderr is swapped, hence one collection.</summary>
[Collection(ConsoleCollection.NAME)]
public sealed class ProgramExitTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-exit-").FullName;

    [Theory]
    [InlineData("unknown option", "--bogus", "", "Unknown option '--bogus'")]
    [InlineData("bad value", "--size", "huge", "--size needs WIDTHxHEIGHT")]
    [InlineData("missing script", "--script", "{dir}/none.txt", "cannot read the script")]
    [InlineData("script with a bad line", "--script", "{dir}/bad.txt", "line 3: unknown command 'jump'")]
    [InlineData("script that is not UTF-8", "--script", "{dir}/binary.txt", "it is not UTF-8 text")]
    [InlineData("missing replay", "--replay", "{dir}/none.replay", "cannot play the replay")]
    [InlineData("a text file as a replay", "--replay", "{dir}/bad.txt", "This is not a replay file")]
    public void Bad_input_exits_with_code_2_and_one_line(string what, string option, string value, string fragment)
    {
        File.WriteAllText(Path.Combine(dir, "bad.txt"), "wait 1\n# fine\njump 3\n");
        // The bytes spell "wa" and then 0xFF, which can never occur in UTF-8.
        File.WriteAllBytes(Path.Combine(dir, "binary.txt"), [0x77, 0x61, 0xFF, 0xFE, 0x0A]);
        // Attribute arguments must be constants, so {dir} stands for the folder until here. An
        // empty value sends the option alone.
        string[] args = value.Length == 0 ? [option] : [option, value.Replace("{dir}", dir, StringComparison.Ordinal)];
        var err = new StringWriter();
        TextWriter old = Console.Error;
        Console.SetError(err);
        int code;
        try
        {
            code = DesktopApp.Run(args, engine => GameSetup.Register(engine, new GameStartOptions()));
        }
        finally
        {
            // Restored even when Run throws, or later tests would write into this writer.
            Console.SetError(old);
        }
        string[] lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(code == ExitCodes.USAGE, what);
        Assert.Single(lines);
        Assert.Contains(fragment, lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", lines[0], StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(dir, true);
}

[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string NAME = "Console";
}
