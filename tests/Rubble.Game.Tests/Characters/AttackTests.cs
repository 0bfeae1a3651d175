/*
 * Sets the playable characters' attacks on towers with a known number of chunks and reads the
 * damage from chunksLeft after some simulated time. CharacterRig.Show switches a character on at
 * once and Place puts it at a known spot facing +z, so a target can be set up relative to it.
 * Smashes start from the SetAnimSmash event or SmashAnimPlay, shells from the tank panel or the
 * cannon itself, and the storm and the walking body do their damage while the stick is held. A
 * character must have been shown once before it reacts to the smash event.
 */
namespace Rubble.Game.Tests.Characters;

public class AttackTests
{
    [Theory]
    [InlineData(TypeCamera.TPSGodzillaCam)]
    [InlineData(TypeCamera.TPSKong)]
    [InlineData(TypeCamera.TPSGolemCam)]
    [InlineData(TypeCamera.TPSHulkCam)]
    [InlineData(TypeCamera.TPSMamutCam)]
    [InlineData(TypeCamera.TPSWormCam)]
    public void A_smash_breaks_the_chunks_in_reach_in_front_of_the_character(TypeCamera mode)
    {
        using var r = new CharacterRig();
        var rig = r.Show(mode);
        r.Place(rig, new Vector3(0, 0, -60));
        // smashReach is a multiple of the character's height: with a height of 20 and a reach of
        // 0.5 the front tower is placed at z = -60 + 10 + 4 = -46.
        var d = CharacterDesigns.ForMode(mode)!;
        // A tower where the blow lands, and one well behind the character that it must not touch.
        var front = r.a.Tower(new Vector3(0, 0, -60 + d.smashReach * d.height + 4f), width: 12f, storeys: 8, chunks: 90);
        var behind = r.a.Tower(new Vector3(0, 0, -60 - 40f), width: 12f, storeys: 8, chunks: 90);
        r.a.Step(2);
        // Counted after the towers have had two frames and just before the blow, so the difference
        // belongs to the smash.
        int before = front.chunksLeft;
        EventDispatcher.Instance.PostEvent(EventID.SetAnimSmash);
        r.a.Step();
        // The attack state is entered within a frame of the event, while the damage is only looked
        // for a second later.
        Assert.True(rig.animator!.IsInState(CameraMovement.AttackState));
        r.a.Seconds(1f);
        Assert.True(before - front.chunksLeft >= 5, $"the blow broke {before - front.chunksLeft} chunks");
        Assert.Equal(90, behind.chunksLeft);
        // The first effect object carries the blast, and its own count must tell of the same blow
        // as the tower does.
        var blast = rig.explodes[0].GetComponent<SmashBlast>()!;
        Assert.True(blast.lastBroken >= 5);
    }

    [Fact]
    public void A_smash_before_any_character_was_on_or_while_it_is_off_does_nothing()
    {
        using var r = new CharacterRig();
        // Rig only looks the character up and, unlike Show, does not switch its mode on.
        var rig = r.Rig(TypeCamera.TPSGodzillaCam);
        var tower = r.a.Tower(new Vector3(rig.transform.position.X, 0, rig.transform.position.Z + 25f));
        r.a.Step();
        EventDispatcher.Instance.PostEvent(EventID.SetAnimSmash);
        r.a.Seconds(1f);
        // The tower was built without a chunk count, so 80 is what Tower makes by default.
        Assert.Equal(80, tower.chunksLeft);
        // Registration comes with the first time a character is on; until then the event passes
        // this rig by.
        Assert.False(rig.Registered);

        // Once on, then off again: it is listening, but an absent character does not smash (nor later, when it comes back).
        r.Show(TypeCamera.TPSGodzillaCam);
        // Choosing another mode and calling CheckActiveCam is how a character is switched off; the
        // registration made by Show remains.
        r.gc.typeCamera = TypeCamera.MainCam;
        r.gc.CheckActiveCam();
        EventDispatcher.Instance.PostEvent(EventID.SetAnimSmash);
        r.a.Seconds(0.5f);
        Assert.False(rig.explodes[0].activeSelf);
        Assert.Equal(80, tower.chunksLeft);
    }

    [Fact]
    public void Smash_effects_go_off_at_the_next_three_second_beat_and_every_smash_lands()
    {
        using var r = new CharacterRig();
        var rig = r.Show(TypeCamera.TPSGodzillaCam);
        var effect = rig.explodes[0];
        // Show has already run the first frames, so this stops shortly before the beat at 3 s, and
        // the 0.6 s below carry the clock to about 3.1 s.
        r.a.Seconds(2.5f);
        rig.SmashAnimPlay();
        Assert.True(effect.activeSelf);
        r.a.Seconds(0.6f);                 // the beat at 3 s from the first frame
        Assert.False(effect.activeSelf);
        rig.SmashAnimPlay();
        rig.SmashAnimPlay();               // a second smash while the first is still on restarts the effect
        Assert.True(effect.activeSelf);
    }

    [Fact]
    public void The_steered_storm_is_the_disasters_tornado_and_tears_pieces_out_of_a_tower_it_passes()
    {
        using var r = new CharacterRig();
        var rig = r.Show(TypeCamera.TPSTornado);
        var pull = rig.GetComponent<TornadoPull>()!;
        var funnel = rig.GetComponentInChildren<TornadoFunnel>()!;
        Assert.True(pull.pulling);
        // The radius comes from the disaster's constant and the height from the funnel on the same
        // rig, so the pull covers the storm that is drawn.
        Assert.Equal(DisasterContent.TornadoRadius, pull.radius);
        Assert.Equal(funnel.height, pull.height);
        r.Place(rig, new Vector3(0, 0, -90));
        var tower = r.a.Tower(new Vector3(0, 0, -55), width: 12f, storeys: 8, chunks: 90);
        r.a.Step(2);
        r.stick.SetInput(0, 1); // straight through the tower
        // PulledLastStep speaks of a single step and falls again once the storm has passed, so the
        // highest value is kept.
        int mostPulled = 0;
        for (int i = 0; i < 240; i++)
        {
            r.a.Step();
            mostPulled = Math.Max(mostPulled, pull.PulledLastStep);
        }
        r.stick.SetInput(0, 0);
        Assert.True(mostPulled >= 20, $"the funnel pulled at most {mostPulled} pieces at once");
        Assert.True(tower.chunksLeft < 90 / 2, $"{tower.chunksLeft} of 90 chunks still stand");
        r.gc.typeCamera = TypeCamera.MainCam;
        r.gc.CheckActiveCam();
        r.a.Step(2);
        Assert.False(rig.gameObject.activeInHierarchy); // gone with its mode: nothing pulls any more
    }

    [Fact]
    public void Walking_down_the_street_into_a_tower_brings_it_down()
    {
        using var r = new CharacterRig();
        var rig = r.Show(TypeCamera.TPSGodzillaCam);
        r.Place(rig, new Vector3(0, 0, -90));
        var tower = r.a.Tower(new Vector3(0, 0, -55), width: 14f, storeys: 12, chunks: 120);
        r.a.Step(2);
        // No smash is posted: the character walks the 35 units from z = -90 to the tower, and the
        // damage has to come from BreakAhead on its body.
        r.stick.SetInput(0, 1);
        r.a.Seconds(6f);
        var breaker = rig.GetComponent<BreakAhead>()!;
        Assert.True(breaker.broken >= 20, $"the body broke {breaker.broken}");
        Assert.True(tower.chunksLeft < 120 / 2, $"{tower.chunksLeft} of 120 chunks still stand");
    }

    [Fact]
    public void The_tank_fires_exactly_one_shell_per_shot_from_the_muzzle_and_at_most_one_a_second()
    {
        using var r = new CharacterRig();
        var rig = r.Show(TypeCamera.TPSTankCam);
        var cannon = rig.GetComponentInChildren<TankController>()!;
        var panel = r.ui.GetComponent<PlaneHolderrController>()!;
        // Shells that exist but are switched off are left out, so only those in play are counted.
        int Shells() => EngineObject.FindObjectsOfType<TankShell>().Count(s => s.gameObject.activeInHierarchy);
        // Both presses come in the same instant, so the second falls inside the one second limit
        // and must post nothing.
        panel.TankShotCanon();
        panel.TankShotCanon();
        r.a.Step();
        Assert.Single(r.a.Posts(EventID.LaunchCanonTank));
        Assert.Equal(1, Shells());
        var shell = EngineObject.FindObjectsOfType<TankShell>().First(s => s.gameObject.activeInHierarchy);
        // The shell has already flown for a frame when it is looked at, hence the allowance of 6
        // units from the muzzle.
        Assert.True(Vector3.Distance(shell.transform.position, cannon.canon!.position) < 6f);
        Assert.True(Vector3.Dot(shell.transform.forward, cannon.canon.forward) > 0.99f);
        r.a.Seconds(1.1f);
        panel.TankShotCanon();
        Assert.Equal(2, r.a.Posts(EventID.LaunchCanonTank).Count());
        // The one second limit belongs to the panel and not to the cannon: this direct call fires
        // right after the panel's second shot, and with the first shell still in play that makes
        // three.
        cannon.LaunchCanonTank();
        r.a.Step();
        Assert.Equal(3, Shells());
    }

    [Fact]
    public void A_tank_shell_bursts_on_the_first_wall_and_breaks_it()
    {
        using var r = new CharacterRig();
        var rig = r.Show(TypeCamera.TPSTankCam);
        var tank = rig.GetComponentInChildren<TankMovement>()!;
        // The tank is not turned by the test, so the tower 60 units along +z is only hit if the
        // tank faces that way when it is shown.
        var tower = r.a.Tower(tank.transform.position + new Vector3(0, 0, 60f), width: 14f, storeys: 4, chunks: 80);
        r.a.Step(2);
        rig.GetComponentInChildren<TankController>()!.LaunchCanonTank();
        r.a.Seconds(1.5f);
        Assert.True(tower.chunksLeft < 80);
    }

    [Fact]
    public void A_changed_animator_takes_over_the_moves_and_the_smash()
    {
        using var r = new CharacterRig();
        var rig = r.Show(TypeCamera.TPSKong);
        // The second model hangs under the same rig beside the first, which stays in place, so
        // only the event can tell the rig which animator to use.
        var other = EngineObject.Instantiate(Resources.Load<GameObject>(CharacterInstaller.ModelPrefix + CharacterDesigns.GiantApe.name), rig.transform, false);
        var anim = other.GetComponent<Animator>()!;
        r.a.Step();
        EventDispatcher.Instance.PostEvent(EventID.ChangeAnimTPS, anim);
        Assert.Same(anim, rig.animator);
        r.stick.SetInput(1, 1);
        r.a.Step(2);
        // A full diagonal push gives 1 on both axes, whose length is √2. Reading it from the new
        // animator shows that the movement code now writes there.
        Assert.Equal(MathF.Sqrt(2), anim.GetFloat(CameraMovement.XAxis), 3);
        r.stick.SetInput(0, 0);
        rig.SmashAnimPlay();
        r.a.Step();
        Assert.True(anim.IsInState(CameraMovement.AttackState));
    }
}
