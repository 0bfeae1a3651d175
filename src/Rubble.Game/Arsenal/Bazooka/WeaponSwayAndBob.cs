namespace Rubble.Game;

/// <summary>Bob settings for one band of speeds.</summary>
public sealed class BobOverride
{
    /// <summary>The band, both ends included.</summary>
    public float minSpeed, maxSpeed;
    public float speedX, intensityX;
    public AnimationCurve bobX = new();
    public float speedY, intensityY;
    public AnimationCurve bobY = new();
}

/// <summary>
/// The first-person weapon's idle life: it bobs along the curves of the band that holds <see cref="currentSpeed"/>
/// and sways against the pointer's movement ("Mouse X", "Mouse Y"); each physics step the weapon's local position
/// is smoothed towards the offset with a critically damped 0.1 s follow.
/// </summary>
public sealed class WeaponSwayAndBob : MonoBehaviour
{
    /// <summary>Sway per unit of input axis.</summary>
    public float swayIntensityX = 0.02f, swayIntensityY = 0.02f;
    /// <summary>Bounds of the sway offset per frame.</summary>
    public float maxSway = 0.06f, minSway = -0.06f;
    public BobOverride[] bobOverrides = Array.Empty<BobOverride>();
    /// <summary>The weapon that is moved.</summary>
    public Transform? weapon;
    /// <summary>The speed that selects the bob band.</summary>
    public float currentSpeed;
    /// <summary>The bob curves' time cursors.</summary>
    public float currentTimeX, currentTimeY;
    /// <summary>The weapon's target local offset.</summary>
    public float xPos, yPos;
    /// <summary>The velocity state of the smoothing.</summary>
    public Vector3 smoothV;

    public const float SmoothTime = 0.1f;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        foreach (var bob in bobOverrides)
        {
            if (bob == null || currentSpeed < bob.minSpeed || currentSpeed > bob.maxSpeed) continue;
            float s = currentSpeed == 0f ? 1f : currentSpeed;
            currentTimeX += s * (bob.speedX / 10f) * dt;
            currentTimeY += s * (bob.speedY / 10f) * dt;
            xPos = bob.intensityX * bob.bobX.Evaluate(currentTimeX);
            yPos = bob.intensityY * bob.bobY.Evaluate(currentTimeY);
        }
        xPos += Math.Clamp(-(Input.GetAxis("Mouse X") * swayIntensityX), minSway, maxSway);
        yPos += Math.Clamp(-(Input.GetAxis("Mouse Y") * swayIntensityY), minSway, maxSway);
    }

    protected override void FixedUpdate()
    {
        if (weapon == null) return;
        var p = weapon.localPosition;
        float dt = Time.fixedDeltaTime;
        float vx = smoothV.X, vy = smoothV.Y, vz = smoothV.Z;
        p = new Vector3(
            MathUtil.SmoothDamp(p.X, xPos, ref vx, SmoothTime, dt),
            MathUtil.SmoothDamp(p.Y, yPos, ref vy, SmoothTime, dt),
            MathUtil.SmoothDamp(p.Z, 0f, ref vz, SmoothTime, dt));
        smoothV = new Vector3(vx, vy, vz);
        weapon.localPosition = p;
    }
}
