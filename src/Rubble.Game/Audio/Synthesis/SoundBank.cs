using System.Diagnostics;

namespace Rubble.Game.Audio;

/// <summary>
/// Every sound of the game, synthesised at start-up (no recorded samples): the clip tables of the audio
/// manager, filled by index. Effects are rendered when the bank is created (in parallel, a fraction of a
/// second); the three music tracks are rendered on first use or ahead of time with <see cref="WarmMusicAsync"/>.
/// The same bank always holds the same samples.
/// <para>Effect sounds (<see cref="SoundEffects"/>, the index posted with a play-sound request):</para>
/// <code>
///  0 explosion            missile, missile-plane missile or bazooka rocket hits; black hole spawned
///  1 rocket_launch        a rocket launches (single, salvo, missile plane)
///  2 plane_gun_burst      a strafing plane fires a burst
///  3 heavy_thud           (spare) something heavy lands
///  4 bomb_explosion       C4, bomblet, cluster bomb or gas tank explodes
///  5 c4_placed            a C4 charge is stuck on and arms (thunk + two beeps)
///  6 earthquake           an earthquake starts (4.8 s rumble)
///  7 black_hole           a black hole opens and sucks (7 s)
///  8 helicopter           (spare) rotor chop and turbine
///  9 engine               (spare) heavy vehicle engine revving
/// 10 laser                (spare) laser zap
/// 11 magnetic_storm_start the magnetic storm starts pulling (buzz, rising whine, sparks)
/// 12 magnetic_storm_end   the magnetic storm ends (discharge, power-down)
/// 13 meteor_impact        a meteor hits
/// 14 meteor_fall          a meteor is spawned and falls (whistle and roar)
/// 15 nuclear_blast        nuclear bomb: the deep, long blast body (posted right after 16)
/// 16 nuclear_flash        nuclear bomb: the crack and shock-wave rush (posted first)
/// 17 spike_wheel_roll     the spike wheel starts rolling
/// 18 spike_wheel_land     the spike wheel first touches ground
/// 19 ufo_beam             (spare) alien beam
/// 20 fire_crackle         (spare) a building burning
/// 21 fire_breath          (spare) a creature's fire breath
/// 22 lightning_strike     a lightning bolt strikes (crack + thunder)
/// 23 thunder_storm        a lightning storm or the ice rain starts (rolling thunder)
/// 24 tornado_wind         the tornado starts pulling (howling wind)
/// </code>
/// Other tables: <see cref="DetachSounds"/> (crumbling concrete, shattering glass, one picked at random),
/// <see cref="SoundUI"/> (0 toggle click, 1 button click, 2 panel pop), <see cref="FootSteps"/> (0 giant step),
/// <see cref="SunraySound"/> (0 start, 1 loop, 2 end), <see cref="UFOSound"/> (0 hum loop),
/// <see cref="DinasaurSound"/> (0 roar loop), <see cref="FlyDinasaurSound"/> (0 dragon cry),
/// <see cref="MamutSound"/> (0 mammoth call), <see cref="GiantWormSound"/> (0 worm growl),
/// <see cref="CoinsSound"/>, <see cref="WinLoseSound"/> (0 win, 1 lose), <see cref="GunSound"/> (0 gunshot,
/// 1 tank cannon), <see cref="RainSound"/> (loop), and the music <see cref="MainMenuBGM"/>,
/// <see cref="LevelSelectShopBGM"/>, <see cref="IngameBGM"/> (loops).
/// </summary>
public sealed class SoundBank
{
    public const int SampleRate = 44100;

    internal readonly record struct Recipe(string Name, SoundCategory Category, bool Loopable, Func<Synth, float[]> Render, int Channels = 1);

    private static Recipe Fx(string name, Func<Synth, float[]> r) => new(name, SoundCategory.Effect, false, r);

    internal static readonly Recipe[] EffectRecipes =
    [
        Fx("explosion", SoundRecipes.MissileExplosion),
        Fx("rocket_launch", SoundRecipes.RocketLaunch),
        Fx("plane_gun_burst", SoundRecipes.PlaneGunBurst),
        Fx("heavy_thud", SoundRecipes.HeavyThud),
        Fx("bomb_explosion", SoundRecipes.BombExplosion),
        Fx("c4_placed", SoundRecipes.C4Placed),
        Fx("earthquake", SoundRecipes.Earthquake),
        Fx("black_hole", SoundRecipes.BlackHole),
        Fx("helicopter", SoundRecipes.Helicopter),
        Fx("engine", SoundRecipes.Engine),
        Fx("laser", SoundRecipes.Laser),
        Fx("magnetic_storm_start", SoundRecipes.MagneticStart),
        Fx("magnetic_storm_end", SoundRecipes.MagneticEnd),
        Fx("meteor_impact", SoundRecipes.MeteorImpact),
        Fx("meteor_fall", SoundRecipes.MeteorFall),
        Fx("nuclear_blast", SoundRecipes.NuclearBlast),
        Fx("nuclear_flash", SoundRecipes.NuclearFlash),
        Fx("spike_wheel_roll", SoundRecipes.SpikeWheelRoll),
        Fx("spike_wheel_land", SoundRecipes.SpikeWheelLand),
        Fx("ufo_beam", SoundRecipes.UfoBeam),
        Fx("fire_crackle", SoundRecipes.FireCrackle),
        Fx("fire_breath", SoundRecipes.FireBreath),
        Fx("lightning_strike", SoundRecipes.LightningStrike),
        Fx("thunder_storm", SoundRecipes.ThunderStorm),
        Fx("tornado_wind", SoundRecipes.TornadoWind),
    ];

    internal static readonly Recipe[] DetachRecipes =
    [
        new("concrete_crumble", SoundCategory.Crumble, false, SoundRecipes.ConcreteCrumbleLight),
        new("concrete_crumble_heavy", SoundCategory.Crumble, false, SoundRecipes.ConcreteCrumbleHeavy),
        new("concrete_collapse", SoundCategory.Crumble, false, SoundRecipes.ConcreteCollapse),
        new("glass_shatter", SoundCategory.Crumble, false, SoundRecipes.GlassShatter),
        new("glass_and_concrete", SoundCategory.Crumble, false, SoundRecipes.GlassAndConcrete),
    ];

    internal static readonly Recipe[] UIRecipes =
    [
        new("toggle_click", SoundCategory.Interface, false, SoundRecipes.ToggleClick),
        new("button_click", SoundCategory.Interface, false, SoundRecipes.ButtonClick),
        new("panel_pop", SoundCategory.Interface, false, SoundRecipes.PanelPop),
    ];

    internal static readonly Recipe[] FootStepRecipes = [new("giant_step", SoundCategory.Effect, false, SoundRecipes.GiantStep)];

    internal static readonly Recipe[] SunrayRecipes =
    [
        new("sunray_start", SoundCategory.Effect, false, SoundRecipes.SunRayStart),
        new("sunray_loop", SoundCategory.Effect, true, SoundRecipes.SunRayLoop),
        new("sunray_end", SoundCategory.Effect, false, SoundRecipes.SunRayEnd),
    ];

    internal static readonly Recipe[] UfoRecipes = [new("ufo_hum", SoundCategory.Effect, true, SoundRecipes.UfoHum)];
    internal static readonly Recipe[] DinosaurRecipes = [new("dinosaur_roar", SoundCategory.Creature, true, SoundRecipes.DinosaurRoar)];
    internal static readonly Recipe[] DragonRecipes = [new("dragon_cry", SoundCategory.Creature, false, SoundRecipes.DragonCry)];
    internal static readonly Recipe[] MammothRecipes = [new("mammoth_call", SoundCategory.Creature, false, SoundRecipes.MammothCall)];
    internal static readonly Recipe[] WormRecipes = [new("worm_growl", SoundCategory.Creature, false, SoundRecipes.WormGrowl)];

    internal static readonly Recipe[] CoinRecipes =
    [
        new("coin", SoundCategory.Jingle, false, SoundRecipes.Coin),
        new("coin_jingle", SoundCategory.Jingle, false, SoundRecipes.CoinJingle),
    ];

    internal static readonly Recipe[] WinLoseRecipes =
    [
        new("win", SoundCategory.Jingle, false, SoundRecipes.WinJingle),
        new("lose", SoundCategory.Jingle, false, SoundRecipes.LoseJingle),
    ];

    internal static readonly Recipe[] GunRecipes =
    [
        new("gunshot", SoundCategory.Effect, false, SoundRecipes.GunShot),
        new("tank_cannon", SoundCategory.Effect, false, SoundRecipes.CannonShot),
    ];

    internal static readonly Recipe RainRecipe = new("rain", SoundCategory.Effect, true, SoundRecipes.RainLoop);

    internal static readonly Recipe MenuMusic = new("music_menu", SoundCategory.Music, true, MusicComposer.Menu, 2);
    internal static readonly Recipe MapChoiceMusic = new("music_map_choice", SoundCategory.Music, true, MusicComposer.MapChoice, 2);
    internal static readonly Recipe InGameMusic = new("music_in_game", SoundCategory.Music, true, MusicComposer.InGame, 2);

    private static readonly Lazy<SoundBank> s_shared = new(() => Create(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Lazy<SynthSound> _menu, _mapChoice, _inGame;

    private SoundBank(Dictionary<string, SynthSound> rendered, TimeSpan effectsTime)
    {
        SynthSound[] Take(Recipe[] rs) => rs.Select(r => rendered[r.Name]).ToArray();
        SoundEffects = Take(EffectRecipes);
        DetachSounds = Take(DetachRecipes);
        SoundUI = Take(UIRecipes);
        FootSteps = Take(FootStepRecipes);
        SunraySound = Take(SunrayRecipes);
        UFOSound = Take(UfoRecipes);
        DinasaurSound = Take(DinosaurRecipes);
        FlyDinasaurSound = Take(DragonRecipes);
        MamutSound = Take(MammothRecipes);
        GiantWormSound = Take(WormRecipes);
        CoinsSound = Take(CoinRecipes);
        WinLoseSound = Take(WinLoseRecipes);
        GunSound = Take(GunRecipes);
        RainSound = rendered[RainRecipe.Name];
        EffectsGenerationTime = effectsTime;
        _menu = new(() => RenderTimed(MenuMusic), LazyThreadSafetyMode.ExecutionAndPublication);
        _mapChoice = new(() => RenderTimed(MapChoiceMusic), LazyThreadSafetyMode.ExecutionAndPublication);
        _inGame = new(() => RenderTimed(InGameMusic), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>One bank for the whole process, created on first use.</summary>
    public static SoundBank Shared => s_shared.Value;

    /// <summary>Renders every sound except the music. <paramref name="parallel"/> spreads the recipes over the cores.</summary>
    public static SoundBank Create(bool parallel = true)
    {
        var sw = Stopwatch.StartNew();
        var recipes = AllRecipes(includeMusic: false).ToArray();
        var results = new SynthSound[recipes.Length];
        var times = new TimeSpan[recipes.Length];
        void One(int i)
        {
            long t0 = Stopwatch.GetTimestamp();
            results[i] = Render(recipes[i]);
            times[i] = Stopwatch.GetElapsedTime(t0);
        }
        if (parallel) Parallel.For(0, recipes.Length, One);
        else for (int i = 0; i < recipes.Length; i++) One(i);
        sw.Stop();
        var bank = new SoundBank(results.ToDictionary(r => r.Name), sw.Elapsed);
        for (int i = 0; i < recipes.Length; i++) bank._renderTimes[recipes[i].Name] = times[i];
        return bank;
    }

    internal static IEnumerable<Recipe> AllRecipes(bool includeMusic)
    {
        foreach (var table in new[] { EffectRecipes, DetachRecipes, UIRecipes, FootStepRecipes, SunrayRecipes, UfoRecipes, DinosaurRecipes,
                                      DragonRecipes, MammothRecipes, WormRecipes, CoinRecipes, WinLoseRecipes, GunRecipes })
            foreach (var r in table) yield return r;
        yield return RainRecipe;
        if (includeMusic) { yield return MenuMusic; yield return MapChoiceMusic; yield return InGameMusic; }
    }

    private SynthSound RenderTimed(Recipe r)
    {
        long t0 = Stopwatch.GetTimestamp();
        var sound = Render(r);
        lock (_renderTimes) _renderTimes[r.Name] = Stopwatch.GetElapsedTime(t0);
        return sound;
    }

    /// <summary>Renders one recipe from its own seed (the same name always gives the same samples).</summary>
    internal static SynthSound Render(Recipe r)
    {
        var synth = new Synth(SampleRate, SynthRandom.SeedFrom(r.Name));
        var samples = r.Render(synth);
        return new SynthSound(r.Name, samples, SampleRate, r.Channels, r.Loopable, r.Category);
    }

    private readonly Dictionary<string, TimeSpan> _renderTimes = new();

    /// <summary>How long each sound took to render (by name; music appears once rendered).</summary>
    public IReadOnlyDictionary<string, TimeSpan> RenderTimes
    {
        get { lock (_renderTimes) return new Dictionary<string, TimeSpan>(_renderTimes); }
    }

    /// <summary>Wall-clock time that rendering the effects took when the bank was created.</summary>
    public TimeSpan EffectsGenerationTime { get; }

    /// <summary>Effect sounds by index (25 entries; see the table above).</summary>
    public IReadOnlyList<SynthSound> SoundEffects { get; }
    /// <summary>Crumbling sounds: concrete and glass variants, one picked at random per detach.</summary>
    public IReadOnlyList<SynthSound> DetachSounds { get; }
    /// <summary>Interface sounds: 0 the settings toggle click, 1 a button click, 2 a panel pop.</summary>
    public IReadOnlyList<SynthSound> SoundUI { get; }
    /// <summary>Footsteps: 0 the giant creatures' step.</summary>
    public IReadOnlyList<SynthSound> FootSteps { get; }
    /// <summary>Sun ray: 0 start, 1 loop, 2 end.</summary>
    public IReadOnlyList<SynthSound> SunraySound { get; }
    /// <summary>0 the flying saucer's hum (loop).</summary>
    public IReadOnlyList<SynthSound> UFOSound { get; }
    /// <summary>0 the dinosaur's roar (loop).</summary>
    public IReadOnlyList<SynthSound> DinasaurSound { get; }
    /// <summary>0 the flying dragon's cry.</summary>
    public IReadOnlyList<SynthSound> FlyDinasaurSound { get; }
    /// <summary>0 the mammoth's call.</summary>
    public IReadOnlyList<SynthSound> MamutSound { get; }
    /// <summary>0 the giant worm's growl.</summary>
    public IReadOnlyList<SynthSound> GiantWormSound { get; }
    /// <summary>Coin sounds, one picked at random.</summary>
    public IReadOnlyList<SynthSound> CoinsSound { get; }
    /// <summary>0 win jingle, 1 lose jingle.</summary>
    public IReadOnlyList<SynthSound> WinLoseSound { get; }
    /// <summary>0 gunshot, 1 tank cannon.</summary>
    public IReadOnlyList<SynthSound> GunSound { get; }
    /// <summary>Rain (loop).</summary>
    public SynthSound RainSound { get; }

    /// <summary>Menu music (stereo loop, rendered on first use).</summary>
    public SynthSound MainMenuBGM => _menu.Value;
    /// <summary>Map-choice music (stereo loop, rendered on first use).</summary>
    public SynthSound LevelSelectShopBGM => _mapChoice.Value;
    /// <summary>Play-scene music tracks (stereo loops, rendered on first use).</summary>
    public IReadOnlyList<SynthSound> IngameBGM => [_inGame.Value];

    /// <summary>Renders the music tracks on worker threads so that they are ready before they are asked for.</summary>
    public Task WarmMusicAsync() => Task.WhenAll(
        Task.Run(() => _menu.Value), Task.Run(() => _mapChoice.Value), Task.Run(() => _inGame.Value));

    /// <summary>An engine clip holding a copy of the sound's samples (name, channels and rate carried over).</summary>
    public static AudioClip CreateClip(SynthSound sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        return AudioClip.FromSamples(sound.Name, sound.Samples, sound.Channels, sound.SampleRate);
    }

    /// <summary>Engine clips for a whole table, index for index.</summary>
    public static AudioClip[] CreateClips(IReadOnlyList<SynthSound> table) => table.Select(CreateClip).ToArray();

    /// <summary>Every sound in the bank with the table it belongs to and its index there (music included).</summary>
    public IEnumerable<(string Table, int Index, SynthSound Sound)> Entries(bool includeMusic = true)
    {
        static IEnumerable<(string, int, SynthSound)> T(string name, IReadOnlyList<SynthSound> list)
        {
            for (int i = 0; i < list.Count; i++) yield return (name, i, list[i]);
        }
        foreach (var e in T("soundEffects", SoundEffects)) yield return e;
        foreach (var e in T("detachSounds", DetachSounds)) yield return e;
        foreach (var e in T("soundUI", SoundUI)) yield return e;
        foreach (var e in T("footSteps", FootSteps)) yield return e;
        foreach (var e in T("SunraySound", SunraySound)) yield return e;
        foreach (var e in T("UFOSound", UFOSound)) yield return e;
        foreach (var e in T("DinasaurSound", DinasaurSound)) yield return e;
        foreach (var e in T("flyDinasaurSound", FlyDinasaurSound)) yield return e;
        foreach (var e in T("MamutSound", MamutSound)) yield return e;
        foreach (var e in T("GiantWormSound", GiantWormSound)) yield return e;
        foreach (var e in T("coinsSound", CoinsSound)) yield return e;
        foreach (var e in T("winLoseSound", WinLoseSound)) yield return e;
        foreach (var e in T("gunSound", GunSound)) yield return e;
        yield return ("RainSound", 0, RainSound);
        if (!includeMusic) yield break;
        yield return ("MainMenuBGM", 0, MainMenuBGM);
        yield return ("LevelSelectShopBGM", 0, LevelSelectShopBGM);
        foreach (var e in T("ingameBGM", IngameBGM)) yield return e;
    }
}
