namespace Rubble.Game;

/// <summary>
/// Photo mode of the play scene (O, or the HUD's "Btn/Photo"): the game pauses, the interface goes away and the
/// main camera becomes a free-flying one: WASD or the arrows move it along the view, Q and E down and up, the right
/// mouse button held turns it, the wheel narrows or widens the lens, Shift makes it faster. G switches the depth of
/// field (focused on what the middle of the picture shows), C walks the screen filters, H hides the hints and F12
/// takes the picture (<see cref="ScreenshotKey"/>). O or Escape leaves: the camera, every virtual camera and rig, the
/// interface, the game state and the speed are put back as they were.
/// </summary>
public sealed class PhotoMode : MonoBehaviour
{
    /// <summary>The play scene's photo mode (null outside it).</summary>
    public static PhotoMode? Current { get; private set; }

    /// <summary>World units per second; Shift multiplies by <see cref="fastFactor"/>.</summary>
    public float speed = 24f, fastFactor = 4f;
    /// <summary>Degrees of turn per pixel of mouse movement with the right button held.</summary>
    public float lookDegreesPerPixel = 0.2f;
    /// <summary>Degrees of lens per wheel notch, and the lens's range.</summary>
    public float fovStep = 4f, minFov = 10f, maxFov = 100f;
    /// <summary>How far the camera may fly: this far from the middle of the city, and between the ground and the sky.</summary>
    public float maxReach = 450f, minHeight = 0.6f, maxHeight = 420f;

    public GameController? gameController;
    /// <summary>Photo mode's own canvas (hints, state) and the hint panel on it.</summary>
    public Canvas? canvas;
    public GameObject? hints;
    public Text? filterLabel, depthLabel;
    public GreyscaleEffect? mono;
    public NoiseEffect? film;
    public DepthOfField? depthOfField;

    /// <summary>True while photo mode runs.</summary>
    public bool active;
    /// <summary>The chosen filter (index into <see cref="Filters"/>) and the depth of field switch; kept between visits.</summary>
    public int filter;
    public bool depthOn;
    public bool hintsHidden;

    /// <summary>The screen filters C walks through, in order.</summary>
    public static readonly TextId[] Filters =
        { TextId.PhotoFilterNone, TextId.PhotoFilterMono, TextId.PhotoFilterSepia, TextId.PhotoFilterFilm, TextId.PhotoFilterVignette };

    /// <summary>Behaviours that read the same keys and buttons in play (or move the views photo mode restores): off while it runs.</summary>
    public static readonly List<Type> SuspendedTypes = new()
    {
        typeof(PauseMenu), typeof(PlayHotkeys), typeof(TimeController), typeof(KeyboardPan), typeof(PinchScrollDetection),
        typeof(RigidbodyFirstPersonController), typeof(EyeController),
    };

    [RuntimeState] private InputAction? _toggle, _leave, _fwd, _back, _left, _right, _down, _up, _fast, _look, _dof, _filter, _hide;
    [RuntimeState] private Vector3 _camPos;
    [RuntimeState] private Quaternion _camRot;
    [RuntimeState] private float _camFov, _camNear, _camFar;
    [RuntimeState] private Camera? _cam, _sink, _brainOutput;
    [RuntimeState] private bool _wasPaused;
    [RuntimeState] private float _timeScale;
    [RuntimeState] private GameState _gameState;
    [RuntimeState] private readonly List<Canvas> _hiddenCanvases = new();
    [RuntimeState] private readonly List<Behaviour> _suspended = new();
    [RuntimeState] private readonly List<(VirtualCamera cam, Vector3 pos, Quaternion rot, float fov)> _shots = new();
    [RuntimeState] private readonly List<(Transform t, Vector3 pos, Quaternion rot)> _rigs = new();
    [RuntimeState] private float _yaw, _pitch, _fov;
    [RuntimeState] private Vector3 _pos;

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (active) Leave();
        if (ReferenceEquals(Current, this)) Current = null;
    }

    protected override void OnEnable()
    {
        InputAction A(string n) { var a = PhotoKeys.Create(n); a.Enable(); return a; }
        _toggle = A(PhotoKeys.Toggle); _leave = A(PhotoKeys.Leave);
        _fwd = A(PhotoKeys.Forward); _back = A(PhotoKeys.Back); _left = A(PhotoKeys.Left); _right = A(PhotoKeys.Right);
        _down = A(PhotoKeys.Down); _up = A(PhotoKeys.Up); _fast = A(PhotoKeys.Fast); _look = A(PhotoKeys.Look);
        _dof = A(PhotoKeys.DepthOfField); _filter = A(PhotoKeys.Filter); _hide = A(PhotoKeys.HideHints);
    }

    protected override void OnDisable()
    {
        foreach (var a in new[] { _toggle, _leave, _fwd, _back, _left, _right, _down, _up, _fast, _look, _dof, _filter, _hide }) a?.Disable();
    }

    protected override void Start() => gameController ??= GameController.Instance;

    /// <summary>Whether photo mode may start now: in play, with no panel or menu over the city.</summary>
    public bool CanEnter =>
        !active && Camera.main != null && gameController != null && gameController.gameState != GameState.Pausing &&
        !(PauseMenu.instance != null && IsAlive(PauseMenu.instance) && PauseMenu.instance.isOpen);

    public void Toggle()
    {
        if (active) Leave(); else Enter();
    }

    public void Enter()
    {
        if (!CanEnter) return;
        var cam = Camera.main!;
        _cam = cam;
        var t = cam.transform;
        (_camPos, _camRot, _camFov, _camNear, _camFar) = (t.position, t.rotation, cam.fieldOfView, cam.nearClipPlane, cam.farClipPlane);

        // The game stops where it is.
        var time = TimeController.instance != null && IsAlive(TimeController.instance) ? TimeController.instance : null;
        _wasPaused = time?.paused ?? Time.timeScale == 0f;
        _timeScale = Time.timeScale;
        if (time != null) time.Pause(); else Time.timeScale = 0f;
        _gameState = gameController!.gameState;
        gameController.gameState = GameState.Pausing; // no item fires on a click

        // Whatever moves the views is put back afterwards, whoever moved it.
        _shots.Clear();
        _rigs.Clear();
        var world = GraphicsWorld.Of(GameEngine.Current);
        foreach (var v in world.VirtualCameras) _shots.Add((v, v.transform.position, v.transform.rotation, v.fieldOfView));
        foreach (var v in world.VirtualCameras)
            if (v.transform.parent is { } rig && !_rigs.Exists(r => r.t == rig)) _rigs.Add((rig, rig.position, rig.rotation));

        _suspended.Clear();
        foreach (var o in FindObjectsOfType<Behaviour>())
            if (o.enabled && SuspendedTypes.Contains(o.GetType())) { o.enabled = false; _suspended.Add(o); }

        // The interface goes away: every canvas but the screen filters', photo mode's own and the pictures' toast.
        _hiddenCanvases.Clear();
        foreach (var c in FindObjectsOfType<Canvas>())
        {
            if (!c.enabled || !c.isRootCanvas || c == canvas || c.gameObject.name == "CanvasThermal" || ScreenshotKey.IsToastCanvas(c)) continue;
            c.enabled = false;
            _hiddenCanvases.Add(c);
        }

        // The camera brain drives a stand-in while photo mode holds the main camera.
        var brain = world.Brain;
        _brainOutput = brain.outputCamera;
        if (_sink == null)
        {
            var go = new GameObject("PhotoMode/BrainSink");
            go.SetActive(false);
            go.transform.SetParent(transform, false);
            _sink = go.AddComponent<Camera>();
        }
        _sink.transform.SetPositionAndRotation(t.position, t.rotation);
        _sink.fieldOfView = cam.fieldOfView;
        brain.outputCamera = _sink;

        var e = t.eulerAngles;
        _pitch = e.X > 180 ? e.X - 360 : e.X;
        _yaw = e.Y;
        _fov = cam.fieldOfView;
        _pos = t.position;
        active = true;
        if (canvas != null) canvas.gameObject.SetActive(true);
        ApplyLook();
        Debug.Log("Photo mode on.");
    }

    public void Leave()
    {
        if (!active) return;
        active = false;
        if (canvas != null && IsAlive(canvas)) canvas.gameObject.SetActive(false);
        if (mono != null) mono.enabled = false;
        if (film != null) film.enabled = false;
        if (depthOfField != null) depthOfField.enabled = false;

        var world = GraphicsWorld.Of(GameEngine.Current);
        world.Brain.outputCamera = _brainOutput != null && IsAlive(_brainOutput) ? _brainOutput : null;
        foreach (var (rig, pos, rot) in _rigs) if (IsAlive(rig)) rig.SetPositionAndRotation(pos, rot);
        foreach (var (v, pos, rot, fov) in _shots)
        {
            if (!IsAlive(v)) continue;
            v.transform.SetPositionAndRotation(pos, rot);
            v.fieldOfView = fov;
        }
        if (_cam != null && IsAlive(_cam))
        {
            _cam.transform.SetPositionAndRotation(_camPos, _camRot);
            (_cam.fieldOfView, _cam.nearClipPlane, _cam.farClipPlane) = (_camFov, _camNear, _camFar);
        }
        foreach (var c in _hiddenCanvases) if (IsAlive(c)) c.enabled = true;
        _hiddenCanvases.Clear();
        foreach (var b in _suspended) if (IsAlive(b)) b.enabled = true;
        _suspended.Clear();

        if (gameController != null && IsAlive(gameController)) gameController.gameState = _gameState;
        var time = TimeController.instance != null && IsAlive(TimeController.instance) ? TimeController.instance : null;
        if (time != null) { if (!_wasPaused) time.Resume(); }
        else Time.timeScale = _timeScale;
        // The press that left is no tap on the city.
        this.PostEvent(EventID.ResetTouch);
        Debug.Log("Photo mode off.");
    }

    protected override void Update()
    {
        bool toggle = _toggle!.WasPressedThisFrame() || active && _leave!.WasPressedThisFrame();
        if (!active && !toggle || PlayKeys.Typing) return;
        if (toggle) { Toggle(); return; }
        if (_dof!.WasPressedThisFrame()) SetDepthOfField(!depthOn);
        if (_filter!.WasPressedThisFrame()) SetFilter((filter + 1) % Filters.Length);
        if (_hide!.WasPressedThisFrame()) { hintsHidden = !hintsHidden; ShowHints(); }

        float dt = Time.unscaledDeltaTime;
        if (_look!.IsPressed())
        {
            var d = Input.mousePositionDelta;
            _yaw += d.X * lookDegreesPerPixel;
            _pitch = Math.Clamp(_pitch - d.Y * lookDegreesPerPixel, -89f, 89f);
        }
        float wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0) _fov = Math.Clamp(_fov - wheel * fovStep, minFov, maxFov);
        var rot = MathUtil.Euler(_pitch, _yaw, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var move = forward * Axis(_fwd, _back) + right * Axis(_right, _left) + Vector3.UnitY * Axis(_up, _down);
        if (move != Vector3.Zero)
        {
            float v = speed * (_fast!.IsPressed() ? fastFactor : 1f) * dt;
            _pos += Vector3.Normalize(move) * v;
            var flat = new Vector2(_pos.X, _pos.Z);
            if (flat.Length() > maxReach) flat = Vector2.Normalize(flat) * maxReach;
            _pos = new Vector3(flat.X, Math.Clamp(_pos.Y, minHeight, maxHeight), flat.Y);
        }
        ApplyLook();
    }

    private static float Axis(InputAction? plus, InputAction? minus) => (plus!.IsPressed() ? 1f : 0f) - (minus!.IsPressed() ? 1f : 0f);

    private void ApplyLook()
    {
        if (_cam == null || !IsAlive(_cam)) return;
        _cam.transform.SetPositionAndRotation(_pos, MathUtil.Euler(_pitch, _yaw, 0));
        _cam.fieldOfView = _fov;
    }

    /// <summary>The free camera's place, heading (yaw, pitch) and lens, for tools and tests.</summary>
    public (Vector3 position, float yaw, float pitch, float fov) View => (_pos, _yaw, _pitch, _fov);

    public void SetDepthOfField(bool on)
    {
        depthOn = on;
        if (depthOfField != null) depthOfField.enabled = active && on;
        depthLabel?.Localize(on ? TextId.PhotoDepthOn : TextId.PhotoDepthOff);
    }

    /// <summary>Chooses a screen filter: none, black and white, sepia, film grain, vignette.</summary>
    public void SetFilter(int index)
    {
        filter = Math.Clamp(index, 0, Filters.Length - 1);
        if (mono != null)
        {
            mono.enabled = active && filter is 1 or 2;
            mono.tint = filter == 2 ? new Color(1f, 0.86f, 0.66f) : Color.white;
        }
        if (film != null)
        {
            film.enabled = active && filter is 3 or 4;
            film.intensity = filter == 3 ? 0.22f : 0f;
            film.vignette = filter == 3 ? 0.45f : 0.75f;
        }
        filterLabel?.Localize(Filters[filter]);
    }

    /// <summary>Leaves the hints out of a picture being taken (and brings them back after).</summary>
    public void HideHintsForPicture(bool hide)
    {
        if (hints == null) return;
        hints.SetActive(!hide && active && !hintsHidden);
    }

    private void ShowHints()
    {
        if (hints != null) hints.SetActive(!hintsHidden);
    }

    protected override void LateUpdate()
    {
        // The effects follow the switches once photo mode is on (Enter runs before the first frame draws).
        if (!active) return;
        if (depthOfField != null && depthOfField.enabled != depthOn) depthOfField.enabled = depthOn;
        if (mono != null && mono.enabled != (filter is 1 or 2)) SetFilter(filter);
        if (film != null && film.enabled != (filter is 3 or 4)) SetFilter(filter);
        ApplyLook();
    }
}
