using System.Diagnostics;
using System.Reflection;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Storage;

// The shape the child process saves (see tests/Rubble.SaveKiller).
public sealed class KillerRecord
{
    public int generation;
    public List<KillerItem> items = new();
}

public sealed class KillerItem
{
    public int index;
    public int generation;
    public string label = "";
    public List<int> values = new();
}

public class SaveKillTests
{
    private const int Items = 60_000;   // a few megabytes per save, so a write takes a while

    private static string KillerDll()
    {
        string path = typeof(SaveKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "SaveKillerPath").Value!;
        Assert.True(File.Exists(path), $"the child program was not built: {path}");
        return path;
    }

    private static void AssertWhole(KillerRecord r, string what)
    {
        Assert.True(r.items.Count == Items, $"{what}: {r.items.Count} items");
        for (int i = 0; i < r.items.Count; i++)
        {
            var it = r.items[i];
            if (it.index != i || it.generation != r.generation || it.label != $"item {i} of generation {r.generation}" ||
                !it.values.SequenceEqual(new[] { i, r.generation, i ^ r.generation }))
                Assert.Fail($"{what}: item {i} does not belong to generation {r.generation}");
        }
    }

    // Starts the child, waits for one finished save and for the child to stop inside the next one (the new file
    // complete beside the old, not yet renamed), and kills it right there. Returns the generation the child last
    // reported saved, the one it resumed from, and the temporary file it left.
    private static (int Saved, int Resumed, string Tmp) RunAndKill(string dir, string? password)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { KillerDll(), dir, "catalogue", Items.ToString() }) psi.ArgumentList.Add(a);
        if (password != null) psi.ArgumentList.Add(password);

        using var child = Process.Start(psi)!;
        try
        {
            int saved = -1, resumed = -1;
            string? tmp = null;
            while (tmp == null)
            {
                // Each line comes within seconds; the child gives up by itself after two minutes.
                string? line = child.StandardOutput.ReadLine();
                if (line == null) Assert.Fail("the child ended early: " + child.StandardError.ReadToEnd());
                if (line.StartsWith("resumed ")) resumed = int.Parse(line[8..]);
                if (line.StartsWith("saved ")) saved = int.Parse(line[6..]);
                if (line.StartsWith("paused ")) tmp = line[7..];
            }
            child.Kill();
            child.WaitForExit();
            return (saved, resumed, tmp);
        }
        finally
        {
            if (!child.HasExited) { child.Kill(entireProcessTree: true); child.WaitForExit(); }
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("kill-me!")]
    public void A_save_killed_half_way_leaves_the_last_good_record_loadable(string? password)
    {
        using var dir = new TempDir();
        var store = new SaveStore(dir.Path);
        var settings = password == null ? null : SaveSettings.Encrypted(password);
        string main = store.PathOf("catalogue");
        int lastSaved = 0;

        for (int round = 0; round < 3; round++)
        {
            var (saved, resumed, tmp) = RunAndKill(dir.Path, password);
            // Each run carried on from what the previous, killed run had left on disk.
            Assert.Equal(lastSaved, resumed);
            Assert.True(File.Exists(tmp), "the kill came while the next save was on its way");
            Assert.StartsWith(main + ".", tmp);

            // On disk: the last finished save, whole.
            var loaded = store.Load<KillerRecord>("big", "catalogue", settings);
            Assert.Equal(saved, loaded.generation);
            AssertWhole(loaded, $"main file after round {round}");

            // The backup, read on its own, is a whole record too: the one before (none before the second save).
            if (File.Exists(main + ".bak"))
            {
                File.Copy(main + ".bak", dir.File("copy.json"), overwrite: true);
                var backup = store.Load<KillerRecord>("big", "copy", settings);
                Assert.Equal(loaded.generation - 1, backup.generation);
                AssertWhole(backup, $"backup after round {round}");
                File.Delete(dir.File("copy.json"));
            }
            lastSaved = loaded.generation;
        }
    }
}
