/*
 * Covers attacks that last or grow: paired eye lasers, a beam burning into a wall, a beam that
 * lengthens each frame and the dragon's fire. The first two are held by posting SupermanShotLaser
 * with true, and the lasers are let go with false. The dragon and the heroes chosen from a panel
 * are fired through an EventTrigger on the launch button, which is added for a character and
 * removed when it leaves. All of them share that one button, so the last two tests watch who adds
 * and who removes the trigger. A choice made on a panel takes about a second to show, which
 * explains the waits.
 */
namespace Rubble.Game.Tests.Characters;

public class HeroAttackTests
{
    [Fact]
    public void Eye_lasers_draw_to_the_aim_while_held_run_one_unit_apart_along_the_heros_right_and_collapse_on_release()
    {
        using var r = new CharacterRig();
        var rig = r.Show(TypeCamera.TPSSupermanCam);
        var laser = rig.GetComponentInChildren<LaserSuperman>()!;
        // Turned a quarter: the hero's right is world −z, so a world-x spacing would be wrong.
        rig.transform.rotation = MathUtil.Euler(0, 90, 0);
        r.a.Step(3);
        EventDispatcher.Instance.PostEvent(EventID.SupermanShotLaser, true);
        r.a.Step(2);
        var a = laser._lineRenderer!;
        var b = laser._lineRenderer2!;
        // The beam starts at the eyes (as they stood when the beam was drawn this frame).
        Assert.True(Vector3.Distance(laser.transform.position, a.GetPosition(0)) < 0.1f);
        // The far end is the aim point itself, compared exactly; only the near end gets a
        // tolerance, since the eyes may move after the line is drawn.
        Assert.Equal(laser._targetCoordinates, a.GetPosition(1));
        var spacing = a.GetPosition(0) - b.GetPosition(0);
        Assert.Equal(1f, spacing.Length(), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(spacing), laser.transform.right) > 0.999f);
        // The same offset at both ends means that the beams run parallel and stay one unit apart
        // over their whole length.
        Assert.Equal(a.GetPosition(1) - b.GetPosition(1), spacing);
        // Over empty sky (no buildings here) the beam runs the full reach along the view.
        var cam = Camera.main!;
        // The middle of the viewport is where the aim starts, so the reach is measured from the
        // camera and not from the hero's eyes.
        var start = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 0f));
        float reach = Vector3.Distance(start, laser._targetCoordinates);
        Assert.True(reach <= laser.maxDistance + 0.01f);

        EventDispatcher.Instance.PostEvent(EventID.SupermanShotLaser, false);
        r.a.Step();
        // On release the ends of each line fall together, which leaves a beam of no length to
        // draw.
        Assert.Equal(a.GetPosition(0), a.GetPosition(1));
        Assert.Equal(b.GetPosition(0), b.GetPosition(1));
        Assert.All(laser.explodeSources, e => Assert.False(e.gameObject.activeSelf));
    }

    [Fact]
    public void A_held_beam_on_a_wall_puts_the_impact_there_and_burns_through()
    {
        using var r = new CharacterRig();
        var rig = r.Show(TypeCamera.TPSIronManCam);
        var beam = rig.GetComponentInChildren<BeamIronman>()!;
        r.a.Seconds(1f); // the camera has blended over to the hero
        // A wide tower straight down the camera's view.
        var cam = Camera.main!;
        // A point 90 units along the view; its height is dropped below so that the tower stands at
        // y = 0.
        var ahead = cam.transform.position + cam.transform.forward * 90f;
        var tower = r.a.Tower(new Vector3(ahead.X, 0, ahead.Z), width: 30f, storeys: 20, chunks: 150);
        r.a.Step(2);
        // This hero's beam answers to the same event as the eye lasers.
        EventDispatcher.Instance.PostEvent(EventID.SupermanShotLaser, true);
        r.a.Seconds(1.5f);
        var hit = beam.explodeSources[0];
        Assert.True(hit.gameObject.activeSelf);
        // The impact has to sit at the beam's own end point, so the effect and the line cannot
        // drift apart.
        Assert.True(Vector3.Distance(hit.position, beam._targetCoordinates) < 0.01f);
        Assert.True(tower.chunksLeft < 150, "the beam broke nothing");
    }

    [Fact]
    public void The_growing_beam_reaches_251_on_its_fifth_frame_and_bursts_once_on_the_sixth()
    {
        using var r = new CharacterRig();
        var go = new GameObject("Beam");
        // Kept off while it is put together, so that the controller does not become active before
        // its line, source, tip and burst are assigned.
        go.SetActive(false);
        var k = go.AddComponent<KameLineController>();
        var lineObject = go.CreateChild("Line");
        k.line = lineObject.AddComponent<LineRenderer>();
        // In local space the end point is simply (0, 0, length), wherever the object stands.
        k.line.useWorldSpace = false;
        k.explosionSource = go.CreateChild("Src").transform;
        k.explode = go.CreateChild("Tip").transform;
        k.particalExplode = Resources.Load<GameObject>(CharacterInstaller.BeamBurst);
        go.SetActive(true);
        var frames = new List<float>();
        // The length starts at 1 and grows by 50 a frame, so five frames give 1 + 5 × 50 = 251.
        for (int i = 0; i < 5; i++) { r.a.Step(); frames.Add(k.length); }
        Assert.Equal(new[] { 51f, 101f, 151f, 201f, 251f }, frames);
        Assert.Equal(new Vector3(0, 0, 251), k.line.GetPosition(1));
        Assert.Equal(new Vector3(0, 0, 251), k.explosionSource.localPosition);
        Assert.False(k.once);
        r.a.Step();
        Assert.True(k.once);
        Assert.False(lineObject.activeSelf);
        // Counted on the frame of the burst and again three frames later: an equal count of one
        // shows that once holds back a repeat.
        int bursts = EngineObject.FindObjectsOfType<BurstBlast>().Count(b => b.gameObject.activeInHierarchy);
        r.a.Step(3);
        Assert.Equal(bursts, EngineObject.FindObjectsOfType<BurstBlast>().Count(b => b.gameObject.activeInHierarchy));
        Assert.Equal(1, bursts);
        // Switching the object off undoes the run, so the next time it is switched on it grows
        // from 1 again and can burst again.
        go.SetActive(false);
        Assert.Equal(1f, k.length);
        Assert.False(k.once);
        Assert.True(lineObject.activeSelf);
        Assert.Equal(Vector3.Zero, k.line.GetPosition(1));
    }

    [Fact]
    public void The_dragon_gets_its_fire_hooks_though_it_appears_after_the_event_and_loses_them_when_it_leaves()
    {
        using var r = new CharacterRig();
        var panel = r.ui.GetComponent<MonsterHolderController>()!;
        // The dragon is still off here, so the search has to include inactive objects; Single also
        // fails if there is more than one.
        var fire = EngineObject.FindObjectsOfType<DragonFire>(includeInactive: true).Single();
        panel.ChooseTPSDinaFire();
        r.a.Seconds(0.6f);                                   // the fire event has come, the dragon is not on yet
        Assert.Single(r.a.Posts(EventID.DinaSpitFire));
        Assert.False(fire.dragon!.activeInHierarchy);
        // The hooks are already on the button although the dragon is not: the event makes them,
        // not the dragon's appearance.
        var trigger = r.ui.launchBtn!.GetComponent<EventTrigger>();
        Assert.NotNull(trigger);
        r.a.Seconds(0.6f);
        Assert.True(fire.dragon.activeInHierarchy);

        // Press: flame at once, impact effects a second later; release: all out.
        var press = new PointerEventData(EventSystem.current);
        trigger!.OnPointerDown(press);
        r.a.Step();
        Assert.True(fire.flameP!.gameObject.activeSelf);
        Assert.All(fire.explodes, e => Assert.False(e.activeSelf));
        // The effects wait one second from the press, and 1.05 s gets just past it.
        r.a.Seconds(1.05f);
        Assert.All(fire.explodes, e => Assert.True(e.activeSelf));
        trigger.OnPointerUp(press);
        // No frame runs between the release and these checks, so the handler itself must put out
        // the flame and the impacts.
        Assert.False(fire.flameP.gameObject.activeSelf);
        Assert.All(fire.explodes, e => Assert.False(e.activeSelf));

        EventDispatcher.Instance.PostEvent(EventID.ActiveMainCam);
        r.a.Seconds(1.2f);
        Assert.False(fire.dragon.activeInHierarchy);
        // The whole trigger component has to go; left behind, it would still fire for a dragon
        // that is no longer there.
        Assert.Null(r.ui.launchBtn.GetComponent<EventTrigger>());
    }

    [Fact]
    public void One_hero_following_another_keeps_the_hooks_made_for_it()
    {
        using var r = new CharacterRig();
        var panel = r.ui.GetComponent<UniverseHolderController>()!;
        panel.ChooseSuperman();
        r.a.Seconds(1.2f);
        Assert.True(r.Rig(TypeCamera.TPSSupermanCam).gameObject.activeSelf);
        panel.ChooseIronman();
        r.a.Seconds(1.2f);               // the flying hero has left, the armoured one is on
        Assert.False(r.Rig(TypeCamera.TPSSupermanCam).gameObject.activeSelf);
        // The two switches overlap on one button: if the leaving hero cleared the trigger after
        // the new one had set up its own, this would be null.
        var hooks = r.ui.launchBtn!.GetComponent<EventTrigger>();
        Assert.NotNull(hooks);
        hooks!.OnPointerDown(new PointerEventData(EventSystem.current));
        r.a.Step();
        // Shows that the trigger is wired to the hero now on, not left over from the one before.
        Assert.True(r.Rig(TypeCamera.TPSIronManCam).GetComponentInChildren<BeamIronman>()!.isShootLaser);
        hooks.OnPointerUp(new PointerEventData(EventSystem.current));
        EventDispatcher.Instance.PostEvent(EventID.ActiveMainCam);
        r.a.Seconds(1.2f);
        // With no hero following, the trigger does come off.
        Assert.Null(r.ui.launchBtn.GetComponent<EventTrigger>());
    }
}
