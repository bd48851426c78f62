/*
 * Runs the xdotool command once per call against a chosen X display and fails the current test
 * when the tool cannot be started, does not finish, or exits with a code other than zero.
 */
using System.Diagnostics;

namespace Chainline.Desktop.Tests;

/// <summary>Sends pointer and key events to an X display with xdotool, as fast as it can send them.</summary>
public static class Xdotool
{
    public static void Run(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Each argument is its own list entry, so text with spaces needs no quoting.
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // Changes only the child's environment, not the test process's own.
        psi.Environment["DISPLAY"] = display;
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            Assert.Fail("These tests need xdotool (apt-get install xdotool): " + ex.Message);
            return;
        }
        using (p)
        {
            string err = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
            Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed: " + err);
        }
    }
}
