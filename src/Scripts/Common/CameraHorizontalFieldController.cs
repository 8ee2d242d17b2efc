using Engine;
using Engine.Rendering;

/// <summary>Keeps a camera's horizontal extent the same on every screen shape: the orthographic size, or the vertical
/// field of view, follows the screen's aspect.</summary>
public class CameraHorizontalFieldController : Behaviour
{
    [Serialized] private float m_HorizontalFoV = 160f;
    [Serialized] private float m_ReferenceResolutionWidth = 800f;
    [Serialized] private float m_ReferencePixelsPerUnit = 100f;
    private bool m_Dirty;
    private int m_LastScreenWidth;
    private int m_LastScreenHeight;
    private bool m_LastIsOrthographic;
    private Camera? m_Camera;
    private float m_CameraOriginOrthographicSize;
    private float m_LastFoV;

    /// <summary>Horizontal field of view of a perspective camera, degrees (0.00001 to 179).</summary>
    public float horizontalFoV
    {
        get => m_HorizontalFoV;
        set { m_HorizontalFoV = Math.Clamp(value, 0.00001f, 179f); m_Dirty = true; }
    }

    /// <summary>Design screen width in pixels, for an orthographic camera.</summary>
    public float referenceResolutionWidth
    {
        get => m_ReferenceResolutionWidth;
        set { m_ReferenceResolutionWidth = value; m_Dirty = true; }
    }

    /// <summary>Screen pixels per world unit at the design resolution.</summary>
    public float referencePixelsPerUnit
    {
        get => m_ReferencePixelsPerUnit;
        set { m_ReferencePixelsPerUnit = value; m_Dirty = true; }
    }

    protected override void OnEnable()
    {
        m_Camera = GetComponent<Camera>();
        if (m_Camera is not null)
        {
            m_CameraOriginOrthographicSize = m_Camera.OrthographicSize;
            m_LastFoV = m_Camera.FieldOfView;
        }
        m_Dirty = true;
    }

    protected override void OnDisable()
    {
        if (m_Camera is not null && IsAlive(m_Camera))
        {
            m_Camera.OrthographicSize = m_CameraOriginOrthographicSize;
            m_Camera.FieldOfView = m_LastFoV;
        }
        m_Camera = null;
    }

    protected override void Update()
    {
        bool modeChanged = m_Camera is not null && m_Camera.Orthographic != m_LastIsOrthographic;
        if (Screen.Width != m_LastScreenWidth || Screen.Height != m_LastScreenHeight || modeChanged || m_Dirty) DoCorrect();
    }

    /// <summary>Sets the camera for the screen's size now.</summary>
    public void DoCorrect()
    {
        m_Dirty = false;
        m_LastScreenWidth = Screen.Width;
        m_LastScreenHeight = Screen.Height;
        if (m_Camera is null || !IsAlive(m_Camera)) return;
        m_LastIsOrthographic = m_Camera.Orthographic;
        float w = m_LastScreenWidth, h = m_LastScreenHeight;
        if (w <= 0f || h <= 0f) return;
        if (m_Camera.Orthographic)
        {
            if (m_ReferencePixelsPerUnit == 0f) return;
            m_Camera.OrthographicSize = m_ReferenceResolutionWidth * 0.5f / m_ReferencePixelsPerUnit * h / w;
        }
        else
        {
            float n = m_Camera.NearClipPlane;
            if (n <= 0f) n = 1f;
            m_Camera.FieldOfView = MathF.Atan(n * MathF.Tan(m_HorizontalFoV * 0.017453292f * 0.5f) * h / w / n) * 57.29578f * 2f;
        }
    }
}
