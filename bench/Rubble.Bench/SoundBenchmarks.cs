using BenchmarkDotNet.Attributes;
using Rubble.Game.Audio;

namespace Rubble.Bench;

/// <summary>Start-up cost of the synthesised sounds: all effects on one core, and each music track.</summary>
[MemoryDiagnoser]
public class SoundBenchmarks
{
    [Benchmark]
    public SoundBank EffectsOneCore() => SoundBank.Create(parallel: false);

    [Benchmark]
    public SoundBank EffectsParallel() => SoundBank.Create(parallel: true);

    [Benchmark]
    public SynthSound MenuMusic() => SoundBank.Render(SoundBank.MenuMusic);

    [Benchmark]
    public SynthSound MapChoiceMusic() => SoundBank.Render(SoundBank.MapChoiceMusic);

    [Benchmark]
    public SynthSound InGameMusic() => SoundBank.Render(SoundBank.InGameMusic);
}
