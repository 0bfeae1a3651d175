/*
 * Starts the built game as a child process, sends it a quit signal and checks that it exits with 0
 * and has saved its preferences. The order matters: the data folder and scenario are written
 * first, the log is polled until start-up is done, and the signal goes out after that. The
 * preference file is read back once the process has ended.
 */
using System.Diagnostics;

namespace Rubble.Game.Tests.Flow;

/// <summary>The game as its own process, ended by the signals a desktop sends.</summary>
public class QuitSignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public async Task A_quit_signal_shuts_the_game_down_cleanly_and_the_pending_preferences_are_written(string signal)
    {
        var dir = TestHost.NewDataDir();
        // An install past its first run, so the value the scenario sets stays pending until the shutdown.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), """{"format":"rubble-prefs","version":1,"values":{"_FirstTime":{"int":1}}}""");
        var scenario = Path.Combine(dir, "long.json");
        // The quit step at 80000 seconds stays below the 86400 second limit but is 4,800,000
        // frames away at 60 per second, which leaves the signal to end the run.
        File.WriteAllText(scenario, """{ "prefs": { "probe": 7 }, "steps": [ { "at": 80000, "quit": true } ] }""");

        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { typeof(global::Rubble.Cli).Assembly.Location, "--headless", "--data-dir", dir, "--scenario", scenario })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        // Both streams are read from the start, because a child that fills an unread pipe blocks
        // on its next write and would never exit.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            // Running once the log shows the persistent objects were made (generous: the machine may be busy).
            string log = Path.Combine(dir, "rubble.log");
            var deadline = DateTime.UtcNow.AddMinutes(2);
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("catalogue has no save file")))
            {
                // An early exit is reported at once with the child's own error text, instead of
                // waiting out the two minutes.
                if (game.HasExited) Assert.Fail("the game ended early: " + await stderr);
                Assert.True(DateTime.UtcNow < deadline, "the game did not start");
                await Task.Delay(50);
            }
            Process.Start("kill", new[] { "-s", signal, game.Id.ToString() })!.WaitForExit();
            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)), "the game did not stop");
            Assert.Equal(0, game.ExitCode);
            Assert.Contains("stopped by a quit signal", await stdout);
            // A new store reads the file from disk, so the 7 must have been written during
            // shutdown.
            Assert.Equal(7, new PreferenceStore(Path.Combine(dir, "prefs.json")).GetInt("probe"));
        }
        finally
        {
            // When an assertion fails the child may still be running; killing the whole tree keeps
            // it from outliving the test.
            if (!game.HasExited) { game.Kill(entireProcessTree: true); game.WaitForExit(); }
        }
    }
}
