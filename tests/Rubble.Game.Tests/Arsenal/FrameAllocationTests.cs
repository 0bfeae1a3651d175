namespace Rubble.Game.Tests.Arsenal;

/// <summary>
/// Allocation is counted for the whole process (the physics steps on worker threads), so these tests run alone,
/// after the parallel ones: another test's allocations would otherwise land in the count.
/// </summary>
[CollectionDefinition(nameof(AllocationCounting), DisableParallelization = true)]
public sealed class AllocationCounting;

[Collection(nameof(AllocationCounting))]
public class FrameAllocationTests
{
    [Fact]
    public void The_hud_and_the_launchers_allocate_nothing_per_frame_with_an_item_chosen_and_taps_going_on()
    {
        using var r = new ArsenalRig();
        r.ui.gameObject.GetComponent<RocketHolderController>()!.ChoseRocket();
        r.ui.isRocketCooldown = true; // taps are tested, aimed and refused: no rocket is spawned
        var physics = PhysicsWorld.Current!;
        physics.measureAllocations = true;
        var at = r.Screen(new Vector3(10f, 0f, -40f));
        long Frames(int n)
        {
            long ours = 0;
            for (int i = 0; i < n; i++)
            {
                // A tap every four frames, and a short drag between them.
                switch (i % 4)
                {
                    case 0: r.input.Touch(0, TouchPhase.Began, at); break;
                    case 1: r.input.Touch(0, TouchPhase.Ended, at); break;
                    case 2: r.input.Touch(0, TouchPhase.Began, at + new Vector2(40, 0)); break;
                    case 3: r.input.Touch(0, TouchPhase.Moved, at + new Vector2(60, 10)); break;
                }
                int steps = physics.StepIndex;
                long before = GC.GetTotalAllocatedBytes(true);
                r.Step();
                long frame = GC.GetTotalAllocatedBytes(true) - before;
                // What the physics library allocates inside its step is its own, not the game's.
                if (physics.StepIndex != steps) frame -= physics.LastLibraryAllocatedBytes;
                ours += frame;
            }
            return ours;
        }
        Frames(120); // warm-up: first-use caches, pools and lists grow to their size
        // The runtime's own background work (tiered compilation) allocates now and then and lands in the
        // process-wide count; an allocation of the game's per-frame work shows in every window, so the quietest of
        // three windows is the figure.
        long allocated = Math.Min(Frames(120), Math.Min(Frames(120), Frames(120)));
        Assert.Empty(r.Posts(EventID.CooldownRocketAction)); // every tap was tested and refused
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 120 frames");
    }
}
