namespace Rubble.Game;

/// <summary>
/// The kick of the first-person weapon: each <see cref="recoil"/> pushes the weapon back along its local z and
/// tips it (a fixed turn about x, a random one about y and z); every frame the target eases back to rest at
/// <see cref="returnAmount"/> and the weapon follows its target at <see cref="snappiness"/>.
/// </summary>
public sealed class ProceduralRecoil : MonoBehaviour
{
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 currentRotation, targetRotation;
    /// <summary>Local positions.</summary>
    public Vector3 targetPosition, currentPosition;
    /// <summary>The weapon's local position before the first frame: where it rests.</summary>
    public Vector3 initialGunPosition;
    /// <summary>The kick in degrees about x (fixed) and the bounds of the random kick about y and z.</summary>
    public float recoilX = -9f, recoilY = 2f, recoilZ = 4f;
    /// <summary>How far one shot pushes the weapon back along its local z.</summary>
    public float kickBackZ = 0.14f;
    /// <summary>How fast the weapon follows its target.</summary>
    public float snappiness = 9f;
    /// <summary>How fast the target returns to rest.</summary>
    public float returnAmount = 4f;

    protected override void Start() => initialGunPosition = transform.localPosition;

    /// <summary>One kick.</summary>
    public void recoil()
    {
        targetPosition.Z -= kickBackZ;
        float r1 = Rng.Range(-recoilY, recoilY);
        float r2 = Rng.Range(-recoilZ, recoilZ);
        targetRotation += new Vector3(recoilX, r1, r2);
    }

    protected override void Update()
    {
        float k = MathUtil.Clamp01(Time.deltaTime * returnAmount);
        float follow = MathUtil.Clamp01(Time.fixedDeltaTime * snappiness);
        targetRotation = Vector3.Lerp(targetRotation, Vector3.Zero, k);
        currentRotation = Slerp(currentRotation, targetRotation, follow);
        transform.localRotation = MathUtil.Euler(currentRotation);
        targetPosition = Vector3.Lerp(targetPosition, initialGunPosition, k);
        currentPosition = Vector3.Lerp(currentPosition, targetPosition, follow);
        transform.localPosition = currentPosition;
    }

    /// <summary>
    /// Spherical interpolation of two vectors: the direction turns by the fraction <paramref name="t"/> of the angle
    /// between them and the length moves linearly.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = MathUtil.Clamp01(t);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var da = a / la;
        var db = b / lb;
        float dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float angle = MathF.Acos(dot);
        float length = la + (lb - la) * t;
        if (angle < 1e-4f) return Vector3.Normalize(Vector3.Lerp(da, db, t)) * length;
        float s = MathF.Sin(angle);
        var dir = da * (MathF.Sin((1f - t) * angle) / s) + db * (MathF.Sin(t * angle) / s);
        return dir * length;
    }
}
