using System.Numerics;

namespace Engine.Rendering;

/// <summary>A view into the world: orthographic or perspective, looking along its transform's +z with +y up.</summary>
/// <remarks>
/// Screen points are pixels from the bottom-left corner of the screen with z the distance in front of the camera.
/// Viewport points are the same as fractions of the camera's pixel rectangle.
/// </remarks>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> EnabledCameras = new();
    private float _orthographicSize = 5f;
    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private Rect _viewport = new(0f, 0f, 1f, 1f);
    private RenderTexture? _target;

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllEnabled => EnabledCameras;

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The orthographic size must be positive.");
    }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value is > 0f and < 180f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The field of view lies between 0 and 180 degrees.");
    }

    public float NearClipPlane
    {
        get => _near;
        set => _near = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The near plane must be in front of the camera.");
    }

    public float FarClipPlane
    {
        get => _far;
        set => _far = value;
    }

    /// <summary>Drawing order among cameras; lower draws first.</summary>
    public float Depth { get; set; }

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>What the camera clears before drawing.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Layers (bits of <see cref="SceneObject.Layer"/>) whose renderers and canvases the camera draws; all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Draws into this texture instead of the screen (the viewport is then a part of the texture).</summary>
    public RenderTexture? TargetTexture
    {
        get => IsAlive(_target) ? _target : null;
        set => _target = value;
    }

    /// <summary>Enabled cameras in drawing order: by depth, then the order they were enabled.</summary>
    public static void GetAllByDepth(List<Camera> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(EnabledCameras);
        // Insertion sort keeps equal depths in enable order and allocates nothing.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    /// <summary>Whether the camera draws objects on <paramref name="layer"/>.</summary>
    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Camera space (x right, y up, looking along +z) to clip space (OpenGL's, z from -1 to 1).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float near = _near, far = _far;
            float aspect = Aspect > 0f ? Aspect : 1f;
            if (Orthographic)
            {
                float hh = _orthographicSize, hw = hh * aspect;
                return new Matrix4x4(
                    1f / hw, 0f, 0f, 0f,
                    0f, 1f / hh, 0f, 0f,
                    0f, 0f, 2f / (far - near), 0f,
                    0f, 0f, -(far + near) / (far - near), 1f);
            }
            float f = 1f / MathF.Tan(_fieldOfView * (MathF.PI / 360f));
            return new Matrix4x4(
                f / aspect, 0f, 0f, 0f,
                0f, f, 0f, 0f,
                0f, 0f, (far + near) / (far - near), 1f,
                0f, 0f, -2f * far * near / (far - near), 0f);
        }
    }

    /// <summary>World to clip space (row vectors: p × WorldToCamera × Projection).</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>Whether a world box is at least partly inside the camera's view (between the clip planes).</summary>
    public bool CanSee(Bounds bounds) => Frustum.Intersects(bounds);

    /// <summary>The clip planes of the camera's view now.</summary>
    public Frustum Frustum => Frustum.FromViewProjection(ViewProjectionMatrix);

    /// <summary>The part of the screen the camera draws to, as fractions (0, 0, 1, 1 is the whole screen).</summary>
    public Rect Viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    /// <summary>The part of the screen the camera draws to, in pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var target = TargetTexture;
            float w = target is not null ? target.Width : Screen.Width, h = target is not null ? target.Height : Screen.Height;
            return new Rect(_viewport.X * w, _viewport.Y * h, _viewport.Width * w, _viewport.Height * h);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height of the pixel rectangle (1 for an empty one).</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0f ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>The direction the camera looks in, in world space.</summary>
    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Transform.Rotation));

    /// <summary>World to camera space (camera at the origin, looking along +z).</summary>
    public Matrix4x4 WorldToCameraMatrix => Transform.WorldToLocalMatrixUnscaled();

    /// <summary>Camera to world space.</summary>
    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            Matrix4x4.Invert(WorldToCameraMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToCameraMatrix);
        GetHalfExtents(p.Z, out float hw, out float hh);
        return new Vector3((p.X / hw + 1f) * 0.5f, (p.Y / hh + 1f) * 0.5f, p.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point at screen (x, y) and <c>z</c> units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        GetHalfExtents(viewport.Z, out float hw, out float hh);
        var p = new Vector3((viewport.X * 2f - 1f) * hw, (viewport.Y * 2f - 1f) * hh, viewport.Z);
        return Vector3.Transform(p, CameraToWorldMatrix);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the camera through a screen point (from the near plane).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, _near));
        var far = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, _near + 1f));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    private void GetHalfExtents(float depth, out float halfWidth, out float halfHeight)
    {
        if (Orthographic) halfHeight = _orthographicSize;
        else halfHeight = MathF.Tan(_fieldOfView * (MathF.PI / 360f)) * depth;
        if (halfHeight == 0f) halfHeight = float.Epsilon;
        halfWidth = halfHeight * Aspect;
    }

    protected internal override void OnEnable() => EnabledCameras.Add(this);

    protected internal override void OnDisable() => EnabledCameras.Remove(this);
}

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour to <see cref="Camera.BackgroundColor"/> and depth.</summary>
    SolidColor,
    /// <summary>Depth only: the camera draws over what earlier cameras drew.</summary>
    Depth,
    /// <summary>Nothing.</summary>
    Nothing,
}

/// <summary>Transform helpers the camera needs.</summary>
internal static class CameraTransformExtensions
{
    /// <summary>World to local without the scale, so a scaled camera object still projects at its nominal size.</summary>
    public static Matrix4x4 WorldToLocalMatrixUnscaled(this Transform t)
    {
        var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        Matrix4x4.Invert(world, out var inv);
        return inv;
    }
}
