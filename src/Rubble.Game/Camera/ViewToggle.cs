namespace Rubble.Game;

/// <summary>
/// F switches a steered character between the view from behind (third person, the default) and the view from its
/// own eyes (first person). Only characters with a head have eyes to look through: the monsters, the heroes, the
/// sea guardian and the robot; the storm funnel, the tank, the saucer, the sun ray and the missile plane keep their
/// one view, and the bazooka is first person already. The choice holds for every character until F is pressed
/// again, and the camera fades across as between any two shots.
/// </summary>
public sealed class ViewToggle : MonoBehaviour
{
    public const string Action = "FirstPerson", EyesName = "CM Eyes";
    /// <summary>Above the follow camera behind the character.</summary>
    public const int EyesPriority = CharacterInstaller.FollowPriority + 1;

    /// <summary>Whether the steered characters are seen through their eyes.</summary>
    public bool firstPerson;
    /// <summary>The eye cameras of the characters that have one.</summary>
    public List<VirtualCamera> eyes = new();
    public GameController? gameController;

    [RuntimeState] private InputAction? _key;

    protected override void OnEnable() => (_key = PlayKeys.Create(Action)).Enable();

    protected override void OnDisable() => _key?.Disable();

    protected override void Start()
    {
        gameController ??= GameController.Instance;
        Apply();
    }

    protected override void Update()
    {
        if (PlayKeys.Typing || PauseMenu.instance != null && IsAlive(PauseMenu.instance) && PauseMenu.instance.isOpen) return;
        if (_key!.WasPressedThisFrame() && Allowed(gameController?.typeCamera ?? TypeCamera.MainCam)) Toggle();
    }

    /// <summary>True when the camera mode is a character with eyes to look through.</summary>
    public bool Allowed(TypeCamera mode) => EyesOf(mode) != null;

    /// <summary>The eye camera of a mode's character, or null.</summary>
    public VirtualCamera? EyesOf(TypeCamera mode) =>
        eyes.Find(e => e != null && e.GetComponentInParent<CameraMovement>() is { } rig && rig.typeCamera == mode);

    public void Toggle()
    {
        firstPerson = !firstPerson;
        Apply();
    }

    private void Apply()
    {
        foreach (var e in eyes)
            if (e != null) e.enabled = firstPerson;
    }

    /// <summary>
    /// Gives a character rig its eye camera when its model has a head ("Head", or the worm's "Maw"): on the head,
    /// a little in front of the face, looking ahead and a little down along the character's heading.
    /// </summary>
    public static VirtualCamera? AddEyes(GameObject rig, Transform model, float height)
    {
        var bones = model.GetComponent<CharacterModel>();
        var head = bones?.Bone("Head") ?? bones?.Bone("Maw");
        if (head == null) return null;
        var look = model.gameObject.CreateChild("EyesLookAt");
        look.transform.localPosition = new Vector3(0, 0.45f, 2.5f); // the model is built 1 unit tall and scaled
        var go = rig.CreateChild(EyesName);
        var cam = go.AddComponent<VirtualCamera>();
        cam.priority = EyesPriority;
        cam.follow = head;
        cam.followOffsetSpace = FollowOffsetSpace.TargetYaw;
        cam.followOffset = new Vector3(0, height * 0.04f, height * 0.1f);
        cam.followDamping = 0.08f;
        cam.lookAt = look.transform;
        cam.lookAtDamping = 0.12f;
        cam.fieldOfView = 65f;
        cam.nearClipPlane = MathF.Max(0.1f, height * 0.01f);
        cam.farClipPlane = CameraInstaller.FarClip;
        cam.enabled = false;
        return cam;
    }
}
