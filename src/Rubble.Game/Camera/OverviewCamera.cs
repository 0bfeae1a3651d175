namespace Rubble.Game;

/// <summary>
/// How the overview looks at its rig's point (the point under the view's centre): turned by <see cref="yaw"/>, tilted
/// down by <see cref="pitch"/>, from <see cref="distance"/> away. It places the rig's shots every frame, orbits them
/// with a right-drag, lets the zoom back the camera away once the lens is at its widest (out to the distance at which
/// the whole city is in view) and frames the whole city on Home. Everything here runs on real time, so the view also
/// moves while the game is paused; the rig's point never leaves <see cref="CameraClamp"/>'s bounds.
/// </summary>
public sealed class OverviewCamera : MonoBehaviour
{
    public const string Orbit = "Orbit", Home = "Home";
    /// <summary>The widest lens of the overview (the zoom slider's and the wheel's widest).</summary>
    public const float WideFieldOfView = ZoomController.WideFieldOfView;
    /// <summary>Tilt limits of the orbit in degrees below the horizon.</summary>
    public const float MinPitch = 25f, MaxPitch = 89f;
    /// <summary>Share of each screen half left free around the city when it is framed.</summary>
    public const float FrameMargin = 0.06f;
    /// <summary>How much each degree of zoom beyond the widest lens multiplies the distance by (e^k).</summary>
    public const float DollyPerDegree = 0.04f;
    /// <summary>Seconds of the glide to the whole city on Home.</summary>
    public const float HomeSeconds = 0.6f;
    /// <summary>How far a chunk's centre may lie inside its building's outline (the framing adds it all round).</summary>
    public const float ChunkMargin = 3f;

    /// <summary>The shots that sit on the rig ("CM Overview" and "CM MainCam").</summary>
    public List<VirtualCamera> shots = new();
    public float yaw;
    public float pitch = CameraInstaller.OverviewPitch;
    public float distance = BaseDistance;
    /// <summary>Degrees of turn per pixel of horizontal right-drag, and of tilt per pixel of vertical drag.</summary>
    public float orbitYawPerPixel = 0.25f, orbitPitchPerPixel = 0.2f;
    public GameController? gameController;

    /// <summary>The design's distance of the overview from its rig (145 up, 128 back).</summary>
    public static float BaseDistance => CameraInstaller.OverviewOffset.Length();

    [RuntimeState] private InputAction? _orbit, _home;
    [RuntimeState] private bool _orbiting;
    [RuntimeState] private Vector2 _orbitLast;
    [RuntimeState] private float _homeLeft;
    [RuntimeState] private Vector3 _homeFromPos, _homeToPos;
    [RuntimeState] private float _homeFromYaw, _homeFromPitch, _homeFromDistance, _homeToDistance;

    /// <summary>True while the Home glide is under way.</summary>
    public bool isFraming => _homeLeft > 0;

    protected override void OnEnable()
    {
        (_orbit = PlayKeys.Create(Orbit)).Enable();
        (_home = PlayKeys.Create(Home)).Enable();
    }

    protected override void OnDisable()
    {
        _orbit?.Disable();
        _home?.Disable();
        _orbiting = false;
    }

    protected override void Start() => gameController ??= GameController.Instance;

    /// <summary>True while the overview is the view the player steers (no character, bazooka or missile camera).</summary>
    public bool IsLive => gameController == null || gameController.typeCamera == TypeCamera.MainCam;

    /// <summary>Where a shot sits relative to the rig, and its rotation, for a turn, tilt and distance.</summary>
    public static (Vector3 offset, Quaternion rotation) Placement(float yaw, float pitch, float distance)
    {
        var rot = MathUtil.Euler(pitch, yaw, 0);
        return (Vector3.Transform(new Vector3(0, 0, -distance), rot), rot);
    }

    /// <summary>A drag or key move on the screen's axes (x right, y up the screen) turned into the world by the view's heading.</summary>
    public static Vector3 ScreenAxes(Vector2 move, float yaw) => Vector3.Transform(new Vector3(move.X, 0, move.Y), MathUtil.Euler(0, yaw, 0));

    protected override void Update()
    {
        if (PlayKeys.Typing) return;
        if (_home!.WasPressedThisFrame() && IsLive) FrameCity();
        UpdateOrbit();
    }

    private void UpdateOrbit()
    {
        var mouse = Input.mousePosition;
        if (_orbit!.WasPressedThisFrame())
        {
            // Only a press on the city (or the drag area under the HUD) orbits; one on a button does not.
            _orbiting = IsLive && !OverInterface(mouse);
            _orbitLast = mouse;
        }
        if (!_orbit.IsPressed()) { _orbiting = false; return; }
        if (!_orbiting || !IsLive) return;
        var d = mouse - _orbitLast;
        _orbitLast = mouse;
        if (d == Vector2.Zero) return;
        _homeLeft = 0;
        OrbitBy(d.X * orbitYawPerPixel, -d.Y * orbitPitchPerPixel);
    }

    /// <summary>Turns the view about the point under its centre (degrees); the tilt stays within its limits.</summary>
    public void OrbitBy(float yawDegrees, float pitchDegrees)
    {
        yaw = MathUtil.DeltaAngle(0, yaw + yawDegrees);
        pitch = Math.Clamp(pitch + pitchDegrees, MinPitch, MaxPitch);
    }

    private static bool OverInterface(Vector2 p)
    {
        var hit = UISystem.TryGet()?.Raycast(p) ?? default;
        return hit.isValid && hit.gameObject.GetComponent<PanAndZoom>() == null;
    }

    protected override void LateUpdate()
    {
        if (_homeLeft > 0)
        {
            _homeLeft = MathF.Max(0, _homeLeft - Time.unscaledDeltaTime);
            float t = 1f - _homeLeft / HomeSeconds;
            float e = t * t * (3 - 2 * t);
            transform.position = Vector3.Lerp(_homeFromPos, _homeToPos, e);
            yaw = _homeFromYaw + MathUtil.DeltaAngle(_homeFromYaw, 0) * e;
            pitch = MathUtil.Lerp(_homeFromPitch, CameraInstaller.OverviewPitch, e);
            distance = MathUtil.Lerp(_homeFromDistance, _homeToDistance, e);
        }
        // The shots start where the installer put them (the design's offset); they move once the framing changes.
        if (yaw == _placedYaw && pitch == _placedPitch && distance == _placedDistance) return;
        (_placedYaw, _placedPitch, _placedDistance) = (yaw, pitch, distance);
        var (offset, rot) = Placement(yaw, pitch, distance);
        foreach (var s in shots)
        {
            if (s == null) continue;
            s.transform.localPosition = offset;
            s.transform.localRotation = rot;
        }
    }

    private float _placedYaw, _placedPitch = CameraInstaller.OverviewPitch, _placedDistance = BaseDistance;

    // ------------------------------------------------------------------ zoom

    /// <summary>
    /// Shares one zoom step (degrees of lens, positive zooms out) between the lens and the distance. Out: the lens
    /// opens to its widest first, then the camera backs away, up to the distance that shows the whole city. In: the
    /// camera first comes back to the overview's own distance, then the lens narrows. Returns the lens's share.
    /// </summary>
    public float Zoom(float increment, float fieldOfView)
    {
        if (increment > 0)
        {
            float lens = Math.Clamp(WideFieldOfView - fieldOfView, 0, increment);
            float rest = increment - lens;
            if (rest > 0)
            {
                // Backing away also slides the point towards where the whole city is framed best for this heading
                // and tilt, arriving there together with the distance.
                _homeLeft = 0;
                var (pivot, widest) = Widest();
                if (widest > distance)
                {
                    float d = MathF.Min(widest, distance * MathF.Exp(rest * DollyPerDegree));
                    float f = (d - distance) / (widest - distance);
                    transform.position = CameraClamp.Clamp(transform.position + (pivot - transform.position) * f);
                    distance = d;
                }
            }
            return lens;
        }
        if (increment < 0 && distance > BaseDistance)
        {
            _homeLeft = 0;
            float back = MathF.Log(distance / BaseDistance) / DollyPerDegree;
            float take = MathF.Min(-increment, back);
            distance = MathF.Max(BaseDistance, distance * MathF.Exp(-take * DollyPerDegree));
            return increment + take;
        }
        return increment;
    }

    /// <summary>
    /// The widest zoom for the current heading and tilt: the rig's point and the distance at which the whole city is
    /// in view at the widest lens, above the arsenal bar at the bottom of the screen.
    /// </summary>
    public (Vector3 pivot, float distance) Widest() => Frame(CityBounds(), transform.position.Y, ScreenAspect, BottomCover(), yaw, pitch);

    /// <summary>The share of the screen's height the arsenal bar (the editor's bar in the editor) covers from the bottom.</summary>
    public static float BottomCover()
    {
        if (Screen.height <= 0) return 0f;
        float top = 0f;
        foreach (var name in BottomBars)
            if (GameObject.Find(name) is { activeInHierarchy: true } bar) top = MathF.Max(top, bar.GetRectTransform().GetScreenRect().yMax);
        return Math.Clamp(top / Screen.height, 0f, MaxBottomCover);
    }

    private static readonly string[] BottomBars = { "ArsenalBar", "EditorBottomUI" };

    /// <summary>The most of the screen's height the framing leaves to the interface at the bottom.</summary>
    public const float MaxBottomCover = 0.45f;

    private static float ScreenAspect => Screen.height > 0 ? Screen.width / (float)Screen.height : 16f / 9f;

    /// <summary>
    /// The least distance from <paramref name="pivot"/> at which a camera turned by yaw and pitch, with a vertical
    /// field of view <paramref name="fieldOfView"/> and the aspect given, has every corner of the box in its view
    /// (with <see cref="FrameMargin"/> free at the edges), above the share <paramref name="bottomCover"/> of the
    /// screen's height at the bottom.
    /// </summary>
    public static float FitDistance(Bounds box, Vector3 pivot, float yaw, float pitch, float fieldOfView, float aspect, float bottomCover = 0f)
    {
        // The lowest visible point on the screen, as a share of the half-height below the centre (1 = the bottom edge).
        float below = 1f - 2f * Math.Clamp(bottomCover, 0f, MaxBottomCover);
        var rot = MathUtil.Euler(pitch, yaw, 0);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        float tanV = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad) * (1f - FrameMargin);
        float tanH = tanV * aspect;
        float d = 0;
        var min = box.min;
        var max = box.max;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z) - pivot;
            float x = Vector3.Dot(c, right), y = Vector3.Dot(c, up), z = Vector3.Dot(c, fwd);
            float rise = y >= 0 ? y / tanV : -y / (tanV * below);
            d = MathF.Max(d, MathF.Max(MathF.Abs(x) / tanH, rise) - z);
        }
        return d;
    }

    /// <summary>
    /// The city: the streets and blocks of its ground and every intact building standing on it (custom maps and the
    /// editor's buildings included).
    /// </summary>
    public Bounds CityBounds()
    {
        bool any = false;
        var b = new Bounds();
        void Add(Vector3 p)
        {
            if (!any) { b = new Bounds(p, Vector3.Zero); any = true; }
            else b.Encapsulate(p);
        }
        if (FindObjectOfType<CityGround>() is { layout: { blocks.Count: > 0 } layout } ground)
        {
            var (x0, z0, x1, z1) = layout.Extent;
            float y = ground.transform.position.Y;
            Add(new Vector3(x0, y, z0));
            Add(new Vector3(x1, y, z1));
        }
        if ((gameController ?? GameController.Instance) is { } gc)
            foreach (var f in gc.m_aFracturedObjects)
            {
                if (!IsAlive(f) || !f.gameObject.activeInHierarchy) continue;
                var t = f.transform;
                foreach (var c in f.chunks)
                {
                    if (c == null || c.isDetached) continue;
                    var p = t.TransformPoint(c.restPosition);
                    Add(p - new Vector3(ChunkMargin));
                    Add(p + new Vector3(ChunkMargin));
                }
            }
        if (!any) Add(CameraInstaller.OverviewStart);
        return b;
    }

    /// <summary>Whether every corner of the city is in the camera's view, above the arsenal bar.</summary>
    public bool CityInView(Camera cam)
    {
        var box = CityBounds();
        float bar = BottomCover();
        for (int i = 0; i < 8; i++)
        {
            var v = cam.WorldToViewportPoint(new Vector3((i & 1) == 0 ? box.min.X : box.max.X, (i & 2) == 0 ? box.min.Y : box.max.Y, (i & 4) == 0 ? box.min.Z : box.max.Z));
            if (v.Z <= 0 || v.X < -1e-3f || v.X > 1 + 1e-3f || v.Y < bar - 1e-3f || v.Y > 1 + 1e-3f) return false;
        }
        return true;
    }

    // ------------------------------------------------------------------ Home

    /// <summary>
    /// The rig's point and the distance that show the whole box closest for a heading and tilt (Home: unturned, at
    /// the design's tilt): the point slides from the box's middle towards the camera (inside the clamp) so that the
    /// city sits in the middle of what the interface leaves free, not above an empty foreground.
    /// </summary>
    public static (Vector3 pivot, float distance) Frame(Bounds box, float height, float aspect, float bottomCover, float yaw = 0f, float? pitch = null)
    {
        var toCamera = -ScreenAxes(Vector2.UnitY, yaw);
        var centre = new Vector3(box.center.X, height, box.center.Z);
        float reach = MathF.Sqrt(box.size.X * box.size.X + box.size.Z * box.size.Z) * 0.5f;
        (Vector3 pivot, float distance) best = (CameraClamp.Clamp(centre), float.MaxValue);
        for (float back = 0; back <= reach; back += 2.5f)
        {
            var p = CameraClamp.Clamp(centre + toCamera * back);
            float d = FitDistance(box, p, yaw, pitch ?? CameraInstaller.OverviewPitch, WideFieldOfView, aspect, bottomCover);
            if (d < best.distance - 1e-3f) best = (p, d);
        }
        return best;
    }

    /// <summary>
    /// Glides the overview to the whole city: the rig to the city's middle (inside the clamp), the heading and tilt
    /// back to the overview's own, the lens to its widest and the distance at which the whole city is in view.
    /// </summary>
    public void FrameCity()
    {
        var box = CityBounds();
        (_homeToPos, _homeToDistance) = Frame(box, transform.position.Y, ScreenAspect, BottomCover());
        _homeFromPos = transform.position;
        _homeFromYaw = yaw;
        _homeFromPitch = pitch;
        _homeFromDistance = distance;
        _homeLeft = HomeSeconds;
        // The lens: the slider to its widest end (which sets the overview's lens), the main camera's own zoom too.
        if (FindObjectsOfType<ZoomController>(true).FirstOrDefault() is { zoomSlider: { } slider } zoom) slider.value = zoom.minZoom;
        if (gameController?.mainCam is { } lens) lens.fieldOfView = WideFieldOfView;
        if (Camera.main is { } cam) cam.fieldOfView = WideFieldOfView;
    }
}
