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
    public float speedModifier = SpaceContent.SunRaySpeed;
    private Action<object?>? _activeSun;
    public bool once;

    /// <summary>Builds the beam, its burn, smoke and light under the behaviour's object, all switched off.</summary>
    public void SetUp(ItemDefinition definition) => SpaceContent.BuildSunRay(this);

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
