/*
 * Adds the "sounds" command, which renders the game's sound bank and either writes it out as WAV
 * files or prints measurements of it. Export and List both get their bank from Generate, which
 * also reports the rendering times, and then walk the bank's entries in order. The music flag
 * travels through both, deciding whether tracks are timed and included in the walk.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Rubble.Game.Audio;

namespace Rubble.Tools;

/// <summary>
/// <c>rubble sounds export DIR</c> writes every synthesised sound as a 16-bit WAV file (to listen to them
/// outside the game); <c>rubble sounds list</c> prints their measured levels and spectra. Both report how long
/// generation took.
/// </summary>
public static class SoundExport
{
    /// <summary>
    /// The runtime runs a module initializer before other code in the module, so Attach joins the
    /// list without an explicit call.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => CliExtensions.All.Add(Attach);

    public static void Attach(RootCommand root)
    {
        var sounds = new Command("sounds", "The game's synthesised sounds.");

        var dir = new Argument<string>("dir") { Description = "Folder to write the WAV files into (created if missing)." };
        var noMusic = new Option<bool>("--no-music") { Description = "Skip the three music tracks." };
        var export = new Command("export", "Write every sound as a 16-bit WAV file.") { dir, noMusic };
        // The option is a negative and Export takes a positive, hence the inversion: export
        // includes music unless told not to, while list leaves it out unless asked.
        export.SetAction(pr => Export(pr.GetValue(dir)!, !pr.GetValue(noMusic), Console.Out));
        sounds.Subcommands.Add(export);

        var listMusic = new Option<bool>("--music") { Description = "Also render and measure the music tracks." };
        var list = new Command("list", "Print duration, peak, RMS and spectral centroid of every sound.") { listMusic };
        list.SetAction(pr => List(pr.GetValue(listMusic), Console.Out));
        sounds.Subcommands.Add(list);

        root.Subcommands.Add(sounds);
    }

    /// <summary>File name of a bank entry, e.g. "soundEffects-00-explosion.wav".</summary>
    public static string FileName(string table, int index, SynthSound s) => $"{table}-{index:00}-{s.Name}.wav";

    /// <summary>
    /// Returns 0 on success and 1 if the folder cannot be created or a write fails. Files written
    /// before a failure stay in the folder, and existing folders are accepted.
    /// </summary>
    public static int Export(string dir, bool music, TextWriter output)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Cannot create the folder \"{dir}\": {e.Message}");
            return 1;
        }
        var bank = Generate(music, output);
        long bytes = 0;
        int count = 0;
        try
        {
            foreach (var (table, index, sound) in bank.Entries(music))
            {
                var path = Path.Combine(dir, FileName(table, index, sound));
                WavFile.Write(path, sound);
                // The size is read back from disk, so the total counts whole files, headers
                // included.
                bytes += new FileInfo(path).Length;
                count++;
                output.WriteLine($"{Path.GetFileName(path),-48} {SoundAnalysis.Measure(sound)}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Writing into \"{dir}\" failed: {e.Message}");
            return 1;
        }
        output.WriteLine($"Wrote {count} files, {bytes / 1024.0 / 1024.0:0.0} MiB, into {Path.GetFullPath(dir)}");
        return 0;
    }

    public static int List(bool music, TextWriter output)
    {
        var bank = Generate(music, output);
        var times = bank.RenderTimes;
        // Times are looked up by sound name alone, so entries that share a name show the same
        // figure.
        foreach (var (table, index, sound) in bank.Entries(music))
            output.WriteLine($"{table + "[" + index + "] " + sound.Name,-44} {SoundAnalysis.Measure(sound)}  {times[sound.Name].TotalMilliseconds,5:0} ms");
        return 0;
    }

    private static SoundBank Generate(bool music, TextWriter output)
    {
        // Once on one core from cold (what a start-up on a single core costs, JIT included), then as the game
        // does it (in parallel).
        var single = SoundBank.Create(parallel: false);
        // Only this bank is returned; the first one exists for its timing. Swapping the two would
        // move the cold-start cost into the parallel figure.
        var bank = SoundBank.Create(parallel: true);
        // Entries(false) leaves the music out, so the totals match the effects timings printed
        // beside them.
        double seconds = bank.Entries(false).Sum(e => e.Sound.Duration);
        output.WriteLine($"Effects: {bank.Entries(false).Count()} sounds, {seconds:0.0} s of audio, rendered in " +
                         $"{single.EffectsGenerationTime.TotalMilliseconds:0} ms on one core, {bank.EffectsGenerationTime.TotalMilliseconds:0} ms in parallel.");
        if (music)
        {
            // The tracks are wrapped in functions so that each is fetched inside its own
            // stopwatch, not while this array is being built.
            foreach (var (name, get) in new (string, Func<SynthSound>)[]
                     { ("menu", () => bank.MainMenuBGM), ("map choice", () => bank.LevelSelectShopBGM), ("in game", () => bank.IngameBGM[0]) })
            {
                var sw = Stopwatch.StartNew();
                var track = get();
                output.WriteLine($"Music {name}: {track.Duration:0.0} s loop rendered in {sw.ElapsedMilliseconds} ms.");
            }
        }
        return bank;
    }
}
