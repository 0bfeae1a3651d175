namespace Rubble.Game;

/// <summary>
/// The sun ray: while its item is chosen, the player drags the beam over the city with one finger (screen right
/// is world +x, screen up is world +z). The beam and its impact effects show while a finger is down; every frame
/// the beam is driven the camera shakes lightly. No tap test and no cooldown.
/// </summary>
public sealed class SunRayControl : MonoBehaviour, IItemBehaviour
{
    public GameController? gameController;
    public GameManager? gameManager;
    public AudioManager? audioManager;
    public GameObject? explodeSource, explosion, explosion1, rayP;
    public Touch touch;
    /// <summary>World units moved per screen pixel of finger movement.</summary>
    public float speedModifier = 0.1f;
    private Action<object?>? _activeSun;
    public bool once;

    /// <summary>Builds the beam, its glow, smoke and light under the behaviour's object, all switched off.</summary>
    public void SetUp(ItemDefinition definition)
    {
        var beamMaterial = new Material(new Color(1f, 0.9f, 0.55f, 0.8f), "Unlit") { name = "Arsenal/SunRay", blendMode = BlendMode.Additive, emission = new Color(1f, 0.85f, 0.5f) };
        var beam = gameObject.CreateChild("Ray");
        beam.transform.localPosition = new Vector3(0f, 90f, 0f);
        var mr = beam.AddComponent<MeshRenderer>();
        mr.mesh = Mesh.CreateCylinder(3f, 180f, 16);
        mr.sharedMaterial = beamMaterial;
        mr.castShadows = false;
        var glow = gameObject.CreateChild("Glow");
        EffectKit.FireBurst(glow, 0.8f, 20).loop = true;
        var smoke = gameObject.CreateChild("Smoke");
        EffectKit.SmokeCloud(smoke, 0.6f, 10, 1f).loop = true;
        var light = gameObject.CreateChild("Light");
        EffectKit.FlashLight(light, 40f, 3f, 1000f);
        rayP = beam; explosion = glow; explosion1 = smoke; explodeSource = light;
        foreach (var o in new[] { beam, glow, smoke, light }) o.SetActive(false);
    }

    protected override void Start()
    {
        gameController = GameController.Instance;
        gameManager = GameManager.Instance;
        audioManager = AudioManager.instance;
        _activeSun = _ => ActiveSunRay();
        this.RegisterListener(EventID.ActiveSunRay, _activeSun);
    }

    public void ActiveSunRay() => rayP?.SetActive(false);

    private void SetBeam(bool on)
    {
        explodeSource?.SetActive(on);
        explosion?.SetActive(on);
        explosion1?.SetActive(on);
        rayP?.SetActive(on);
    }

    protected override void Update()
    {
        if (Input.touchCount <= 0)
        {
            SetBeam(false);
            return;
        }
        if (gameController == null || gameController.rocketType != RocketType.Sunray) return;
        touch = Input.GetTouch(0);
        if (EventSystem.current != null && EventSystem.current.currentSelectedGameObject != null) return;
        if (touch.phase == TouchPhase.Began)
        {
            audioManager?.PlaySunRaySound();
            SetBeam(true);
        }
        if (touch.phase == TouchPhase.Moved)
            transform.position += new Vector3(touch.deltaPosition.X * speedModifier, 0f, touch.deltaPosition.Y * speedModifier);
        if (touch.phase == TouchPhase.Ended) audioManager?.StopSunRaySound();
        once = true;
        this.PostEvent(EventID.CamShakeLight);
    }

    /// <summary>Whether the finger is over an interface element while an element is selected.</summary>
    public bool IsPointerOverUI(int fingerId) =>
        EventSystem.current != null && EventSystem.current.IsPointerOverGameObject(fingerId) && EventSystem.current.currentSelectedGameObject != null;
}
