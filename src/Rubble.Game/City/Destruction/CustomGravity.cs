namespace Rubble.Game;

/// <summary>Gravity with a scale: the engine's gravity is off and a scaled pull is added every physics step, whatever the mass.</summary>
public sealed class CustomGravity : MonoBehaviour
{
    public float gravityScale = 1f;
    public static float globalGravity = -9.81f;
    public Rigidbody? m_rb;

    protected override void Start()
    {
        m_rb = GetComponent<Rigidbody>();
        if (m_rb != null) m_rb.useGravity = false;
    }

    protected override void FixedUpdate()
    {
        m_rb?.AddForce(new Vector3(0f, globalGravity * gravityScale, 0f), ForceMode.Acceleration);
    }
}
