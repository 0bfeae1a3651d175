namespace Rubble.Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view into the world. Looks along its transform's +z with +y up; screen points are pixels with the origin at the
/// bottom-left and z the distance in front of the camera along its forward axis. All of the maths works headless on
/// the engine's virtual screen (<see cref="Screen"/>).
/// </summary>
public sealed class Camera : Behaviour, IIndexedItem
{
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float orthographicSize = 5f;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Bit mask of the layers this camera shows.</summary>
    public int cullingMask = -1;
    /// <summary>Cameras draw in increasing depth order.</summary>
    public float depth;

    [RuntimeState] private int _slot;
    int IIndexedItem.ListSlot { get => _slot; set => _slot = value; }

    /// <summary>The camera tagged "MainCamera" (else the first enabled camera), or null.</summary>
    public static Camera? main => GameEngine.TryCurrent is { } e ? GraphicsWorld.Of(e).MainCamera : null;

    public static IReadOnlyList<Camera> allCameras => GraphicsWorld.Current.Cameras;
    public static int allCamerasCount => GraphicsWorld.Current.Cameras.Count;

    public int pixelWidth => Math.Max(1, Screen.width);
    public int pixelHeight => Math.Max(1, Screen.height);
    public float aspect => pixelWidth / (float)pixelHeight;

    protected override void OnEnable() => GraphicsWorld.Of(GameEngine.Current).cameras.Add(this);
    protected override void OnDisable() => GameEngine.TryCurrent?.GetSystem<GraphicsWorld>()?.cameras.Remove(this);

    // ------------------------------------------------------------------ matrices (row-vector, like System.Numerics)

    /// <summary>World to camera space (left-handed, +z forward); ignores the transform's scale.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var m = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);

    /// <summary>Camera space to clip space, clip z from 0 (near) to w (far).</summary>
    public Matrix4x4 projectionMatrix => Projection(aspect);

    internal Matrix4x4 Projection(float aspectRatio)
    {
        float n = nearClipPlane, f = farClipPlane;
        if (orthographic)
        {
            float h = orthographicSize, w = h * aspectRatio;
            return new Matrix4x4(1 / w, 0, 0, 0, 0, 1 / h, 0, 0, 0, 0, 1 / (f - n), 0, 0, 0, -n / (f - n), 1);
        }
        float y = 1f / MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad), x = y / aspectRatio;
        return new Matrix4x4(x, 0, 0, 0, 0, y, 0, 0, 0, 0, f / (f - n), 1, 0, 0, -n * f / (f - n), 0);
    }

    public Matrix4x4 worldToClipMatrix => worldToCameraMatrix * projectionMatrix;

    /// <summary>The camera's view volume in world space.</summary>
    public Frustum frustum => Frustum.FromMatrix(worldToClipMatrix);

    // ------------------------------------------------------------------ conversions

    private float TanHalf => MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);

    /// <summary>Viewport (0..1 from the bottom-left, z = distance along forward) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        float nx = v.X * 2f - 1f, ny = v.Y * 2f - 1f, d = v.Z;
        Vector3 local = orthographic
            ? new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, d)
            : new Vector3(nx * d * TanHalf * aspect, ny * d * TanHalf, d);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        if (orthographic)
            return new Vector3(c.X / (orthographicSize * aspect) * 0.5f + 0.5f, c.Y / orthographicSize * 0.5f + 0.5f, c.Z);
        if (MathF.Abs(c.Z) < 1e-7f) c.Z = 1e-7f;
        float th = TanHalf;
        return new Vector3(c.X / (c.Z * th * aspect) * 0.5f + 0.5f, c.Y / (c.Z * th) * 0.5f + 0.5f, c.Z);
    }

    /// <summary>Screen pixels (origin bottom-left) at <c>z</c> units in front of the camera to world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z));

    public Vector3 ScreenToWorldPoint(float x, float y, float depth) => ScreenToWorldPoint(new Vector3(x, y, depth));

    /// <summary>World to screen pixels (origin bottom-left); z is the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s) => new(s.X / pixelWidth, s.Y / pixelHeight, s.Z);
    public Vector3 ViewportToScreenPoint(Vector3 v) => new(v.X * pixelWidth, v.Y * pixelHeight, v.Z);

    /// <summary>A ray from the near plane through the screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / pixelWidth, screen.Y / pixelHeight));
    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vector2 v)
    {
        var near = ViewportToWorldPoint(new Vector3(v.X, v.Y, nearClipPlane));
        if (orthographic) return new Ray(near, transform.forward);
        var far = ViewportToWorldPoint(new Vector3(v.X, v.Y, nearClipPlane + 1f));
        return new Ray(near, far - near);
    }
}
