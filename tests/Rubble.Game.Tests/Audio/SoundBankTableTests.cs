/*
 * Holds the bank's non-music sounds to a table of expected spectrum kind and duration, and checks
 * that the clip tables have the entries that are addressed by index. Each row of Expectations
 * drives one run of the main theory, which finds the sound by name, measures it once and applies
 * first the limits common to all kinds, then those of its Kind. A separate fact compares the table
 * with the bank, so a new sound fails until it gets a row. The last two facts look at the tables
 * themselves: their sizes, their order and which entries loop.
 */
using Rubble.Game.Audio;

namespace Rubble.Game.Tests.Audio;

/// <summary>
/// Every sound of the bank against what it should be: its kind of spectrum, a plausible length and level, no
/// clipping, no DC, and (for one-shots) a silent start and end.
/// </summary>
public class SoundBankTableTests
{
    /// <summary>Spectral characters.</summary>
    public enum Kind
    {
        /// <summary>Booms and rumbles: the power sits below 200 Hz.</summary>
        Low,
        /// <summary>Whooshes, wind, debris, motors, creatures: the power sits in the mids.</summary>
        Mid,
        /// <summary>Tones without a low end: beeps, beams, jingles.</summary>
        Tone,
        /// <summary>Coins, rain: high and without a low end.</summary>
        Bright,
        /// <summary>Breaking glass: most of the power above 4 kHz.</summary>
        Glass,
        /// <summary>Interface clicks: very short, quiet and bright.</summary>
        Click,
    }

    // name, kind, shortest and longest plausible duration (s)
    public static readonly TheoryData<string, Kind, float, float> Expectations = new()
    {
        { "explosion", Kind.Low, 2f, 4f },
        { "rocket_launch", Kind.Mid, 1.5f, 3.5f },
        { "plane_gun_burst", Kind.Mid, 0.8f, 2.5f },
        { "heavy_thud", Kind.Low, 0.8f, 2.5f },
        { "bomb_explosion", Kind.Low, 2f, 4f },
        { "c4_placed", Kind.Tone, 0.3f, 1.2f },
        { "earthquake", Kind.Low, 3.5f, 6f },
        { "black_hole", Kind.Low, 5f, 9f },
        { "helicopter", Kind.Mid, 2f, 5f },
        { "engine", Kind.Low, 2f, 5f },
        { "laser", Kind.Tone, 0.3f, 1.2f },
        { "magnetic_storm_start", Kind.Mid, 3f, 5f },
        { "magnetic_storm_end", Kind.Mid, 1f, 3f },
        { "meteor_impact", Kind.Low, 3f, 6f },
        { "meteor_fall", Kind.Mid, 1.5f, 3.5f },
        { "nuclear_blast", Kind.Low, 6f, 10f },
        { "nuclear_flash", Kind.Mid, 3f, 6f },
        { "spike_wheel_roll", Kind.Mid, 3.5f, 5f },
        { "spike_wheel_land", Kind.Low, 1f, 2.5f },
        { "ufo_beam", Kind.Tone, 1.5f, 4f },
        { "fire_crackle", Kind.Mid, 2f, 5f },
        { "fire_breath", Kind.Mid, 1.5f, 3.5f },
        { "lightning_strike", Kind.Low, 2.5f, 5f },
        { "thunder_storm", Kind.Low, 4f, 7f },
        { "tornado_wind", Kind.Mid, 5f, 8f },
        { "concrete_crumble", Kind.Mid, 1.5f, 3.5f },
        { "concrete_crumble_heavy", Kind.Mid, 1.5f, 3.5f },
        { "concrete_collapse", Kind.Mid, 2f, 4f },
        { "glass_shatter", Kind.Glass, 0.8f, 2f },
        { "glass_and_concrete", Kind.Mid, 1.5f, 3.5f },
        { "toggle_click", Kind.Click, 0.02f, 0.2f },
        { "button_click", Kind.Click, 0.02f, 0.2f },
        { "panel_pop", Kind.Tone, 0.05f, 0.3f },
        { "giant_step", Kind.Low, 0.7f, 2f },
        { "sunray_start", Kind.Tone, 0.8f, 1.5f },
        { "sunray_loop", Kind.Mid, 1f, 4f },
        { "sunray_end", Kind.Mid, 0.6f, 1.5f },
        { "ufo_hum", Kind.Low, 1.5f, 4f },
        { "dinosaur_roar", Kind.Mid, 3f, 7f },
        { "dragon_cry", Kind.Mid, 1.5f, 4f },
        { "mammoth_call", Kind.Mid, 1.5f, 3.5f },
        { "worm_growl", Kind.Mid, 2f, 4.5f },
        { "coin", Kind.Bright, 0.2f, 1f },
        { "coin_jingle", Kind.Bright, 0.4f, 1.5f },
        { "win", Kind.Tone, 1f, 3.5f },
        { "lose", Kind.Tone, 1f, 3.5f },
        { "gunshot", Kind.Mid, 0.3f, 1.5f },
        { "tank_cannon", Kind.Low, 1f, 2.5f },
        { "rain", Kind.Bright, 2f, 8f },
    };

    [Fact]
    public void Every_sound_of_the_bank_has_an_expectation_row()
    {
        var named = Expectations.Select(row => (string)row[0]).ToHashSet();
        // Only sounds without a row are collected here. The reverse case, a row whose sound is
        // gone, fails in the theory below, because Named uses First and throws when nothing
        // matches.
        var missing = SoundTestKit.Bank.Entries(includeMusic: false).Select(e => e.Sound.Name).Where(n => !named.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "No expectation for: " + string.Join(", ", missing));
    }

    [Theory]
    [MemberData(nameof(Expectations))]
    public void Each_sound_has_its_spectral_character_a_plausible_length_and_clean_levels(string name, Kind kind, float minSeconds, float maxSeconds)
    {
        var s = SoundTestKit.Named(name);
        var st = SoundAnalysis.Measure(s);
        string info = $"{name}: {st}";

        // Comes ahead of the level checks, so that a NaN or infinite sample is reported as such
        // and not as an odd peak or RMS.
        Assert.All(s.Samples, v => Assert.True(float.IsFinite(v), "non-finite sample"));
        Assert.InRange(st.Duration, minSeconds, maxSeconds);
        Assert.True(st.Peak <= 1f, "clips: " + info);
        Assert.True(st.Peak >= 0.3f, "too faint to be heard over the rest: " + info);
        Assert.True(MathF.Abs(st.DcOffset) < 0.002f, "DC offset: " + info);
        // Clicks are allowed a lower RMS than the rest: 0.03 passes for a button click but fails
        // for an explosion.
        if (kind == Kind.Click) Assert.InRange(st.Rms, 0.02f, 0.2f);
        else Assert.InRange(st.Rms, 0.05f, 0.3f);

        // A new Kind needs its own case here, since the switch does nothing for a value it does
        // not list.
        switch (kind)
        {
            // Both conditions are needed: the centroid places the average of the power, the share
            // demands that more than 60% of it really lies in the low band.
            case Kind.Low:
                Assert.True(st.PowerCentroid < 200f && st.LowShare > 0.6f, "not a low boom or rumble: " + info);
                break;
            // Starts where Low stops: a centroid of exactly 200 Hz is refused there and accepted
            // here.
            case Kind.Mid:
                Assert.True(st.PowerCentroid is >= 200f and <= 2500f, "power not in the mids: " + info);
                break;
            // The centroid range overlaps Mid between 300 and 2500 Hz, so the cap on the low share
            // is what sets a tone apart from, say, a motor with the same centroid.
            case Kind.Tone:
                Assert.True(st.PowerCentroid is >= 300f and <= 4000f && st.LowShare < 0.1f, "not a clean mid/high tone: " + info);
                break;
            case Kind.Bright:
                Assert.True(st.PowerCentroid >= 2500f && st.LowShare < 0.05f, "not bright: " + info);
                break;
            case Kind.Glass:
                Assert.True(st.PowerCentroid >= 4000f && st.HighShare > 0.5f, "not glassy: " + info);
                break;
            // Together with the general floor of 0.3 this leaves clicks a peak between 0.3 and
            // 0.6.
            case Kind.Click:
                Assert.True(st.PowerCentroid >= 1000f && st.LowShare < 0.05f && st.Peak <= 0.6f, "not a soft bright click: " + info);
                break;
        }

        // Looping sounds are exempt, because they run on from end to start and must not fade
        // there; LoopTests checks their seams instead.
        if (!s.Loopable)
        {
            // Starts from silence (no click on trigger) and ends in silence (no click when it stops).
            Assert.True(MathF.Abs(s.Samples[0]) < 0.01f, "starts with a jump: " + info);
            // Counts raw interleaved samples, so the 16 values are 16 frames in mono but 8 in
            // stereo.
            Assert.True(s.Samples[^16..].All(v => MathF.Abs(v) < 1e-3f), "does not end in silence: " + info);
        }
    }

    [Fact]
    public void The_effect_table_holds_every_posted_index_with_a_distinct_audible_sound()
    {
        var fx = SoundTestKit.Bank.SoundEffects;
        // The highest posted index is 24, so at least 25 entries are needed before the lookups
        // below can succeed.
        Assert.True(fx.Count >= 25);
        int[] posted = [0, 1, 2, 4, 5, 6, 7, 11, 12, 13, 14, 15, 16, 17, 18, 22, 23, 24];
        foreach (var i in posted) Assert.True(SoundAnalysis.Rms(fx[i].Samples) > 0.05f, $"effect {i} is silent");
        // SoundTestKit.Named returns the first match, so a second effect with the same name would
        // never be reached by the tests that look sounds up by name.
        Assert.Equal(fx.Count, fx.Select(s => s.Name).Distinct().Count());
        Assert.All(fx, s => Assert.Equal(SoundBank.SampleRate, s.SampleRate));
    }

    [Fact]
    public void The_other_clip_tables_have_the_entries_their_users_address()
    {
        var b = SoundTestKit.Bank;
        Assert.True(b.SoundUI.Count >= 1);           // 0: settings toggle
        Assert.True(b.FootSteps.Count >= 1);         // 0: giant step
        // The order matters as much as the count: the next line relies on the loop being at index
        // 1, between start and end.
        Assert.Equal(3, b.SunraySound.Count);        // start, loop, end
        Assert.True(b.SunraySound[1].Loopable);
        Assert.True(b.UFOSound[0].Loopable);
        Assert.True(b.DinasaurSound[0].Loopable);
        Assert.True(b.RainSound.Loopable);
        Assert.True(b.DetachSounds.Count >= 3);
        Assert.Contains(b.DetachSounds, s => s.Name.Contains("glass"));
        Assert.Contains(b.DetachSounds, s => s.Name.Contains("concrete"));
        Assert.Equal(2, b.WinLoseSound.Count);
        Assert.True(b.CoinsSound.Count >= 1 && b.GunSound.Count >= 1 && b.FlyDinasaurSound.Count >= 1 && b.MamutSound.Count >= 1 && b.GiantWormSound.Count >= 1);
    }
}
