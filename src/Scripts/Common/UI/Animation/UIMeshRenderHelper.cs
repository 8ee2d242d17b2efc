using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace NativeScripts.UI;

/// <summary>Draws a readable mesh (from the mesh filter on the object) inside the interface, with the material of the
/// object's mesh renderer (kept disabled), shared or as a private copy, and the animated values of that renderer copied in.</summary>
/// <remarks>It never takes pointer rays. Copies it makes (private ones named "…(UI-Follow)", and the animatable copy of a
/// shared material) are destroyed when they are replaced and when the component goes away.</remarks>
public class UIMeshRenderHelper : RawImage, IMaterialModifier
{
    private const string s_CustomMatNameSuffix = "(UI-Follow)";
    private static readonly Dictionary<string, string> s_MaterialNameMap = new(StringComparer.Ordinal);
    private static MaterialPropertyBlock? s_Mpb;

    [Serialized] private bool m_IsShareMaterial = true;
    [Serialized] private WAnimatableProperty[] m_AnimatableProperties = [];
    private MeshRenderer? m_MeshRenderer;
    private Mesh? m_Mesh;
    private Material? m_OwnedCopy;

    public bool isShareMaterial { get => m_IsShareMaterial; set => m_IsShareMaterial = value; }

    public WAnimatableProperty[] animatableProperties { get => m_AnimatableProperties; set => m_AnimatableProperties = value ?? []; }

    public override bool RaycastTarget { get => false; set { } }

    // The material set on the graphic itself, or null (the base's getter falls back to the default material).
    private Material? OwnMaterial
    {
        get
        {
            var m = base.Material;
            return ReferenceEquals(m, DefaultMaterial) ? null : m;
        }
    }

    public override Material Material
    {
        get
        {
            var own = OwnMaterial;
            return own is not null ? own : ReBindMaterial();
        }
        set => base.Material = value;
    }

    /// <summary>Takes the renderer's material again (shared, an animatable copy, or a private copy) and returns the one in use.</summary>
    public Material ReBindMaterial()
    {
        m_MeshRenderer = GetComponent<MeshRenderer>();
        if (m_MeshRenderer is not null) m_MeshRenderer.Enabled = false;
        var filter = GetComponent<MeshFilter>();
        if (filter is not null) m_Mesh = filter.SharedMesh;
        if (m_OwnedCopy is not null)
        {
            if (ReferenceEquals(OwnMaterial, m_OwnedCopy)) base.Material = null!;
            if (IsAlive(m_OwnedCopy)) DestroyImmediate(m_OwnedCopy);
            m_OwnedCopy = null;
        }
        var shared = m_MeshRenderer is not null ? m_MeshRenderer.SharedMaterial : null;
        Material? chosen = m_IsShareMaterial
            ? (m_AnimatableProperties.Length > 0 ? GetAnimatableSharedMaterial(shared) : shared)
            : CreateCustomMaterial(shared);
        if (chosen is not null && !ReferenceEquals(chosen, shared)) m_OwnedCopy = chosen;
        base.Material = chosen!;
        return chosen ?? DefaultMaterial;
    }

    internal bool IsCustomMaterial()
    {
        var m = OwnMaterial;
        return m is not null && m_MeshRenderer is not null && m.Name.EndsWith(s_CustomMatNameSuffix, StringComparison.Ordinal);
    }

    internal void InitMaterialIfNeeded()
    {
        if (IsActiveAndEnabled && IsAlive(this) && (m_MeshRenderer is null || OwnMaterial is null)) ReBindMaterial();
    }

    protected Material? GetAnimatableSharedMaterial(Material? shared)
    {
        if (shared is null) return null;
        var copy = new Material(shared);
        copy.Name = string.Format("{0} (Shared For Anim)", shared.Name);
        return copy;
    }

    protected Material? CreateCustomMaterial(Material? shared)
    {
        if (shared is null) return null;
        var copy = new Material(shared);
        copy.Name = GetCustomMaterialName(shared);
        return copy;
    }

    protected string GetCustomMaterialName(Material? material)
    {
        if (material is null)
        {
            Log.Warning("[UIMeshRenderHelper] " + SceneObject.Name + " GetCustomMaterialName Error, material is null");
            return "";
        }
        if (!s_MaterialNameMap.TryGetValue(material.Name, out var name))
        {
            name = material.Name + s_CustomMatNameSuffix;
            s_MaterialNameMap[material.Name] = name;
        }
        return name;
    }

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (m_AnimatableProperties.Length > 0 && m_MeshRenderer is not null && IsAlive(m_MeshRenderer))
            AnimatedProperties.UpdateMaterialProperties(baseMaterial, m_MeshRenderer, m_AnimatableProperties, s_Mpb ??= new MaterialPropertyBlock());
        return baseMaterial;
    }

    protected override void OnEnable()
    {
        InitMaterialIfNeeded();
        base.OnEnable();
    }

    protected override void OnDestroy()
    {
        if (m_OwnedCopy is not null)
        {
            if (IsAlive(m_OwnedCopy)) DestroyImmediate(m_OwnedCopy);
            m_OwnedCopy = null;
        }
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (m_AnimatableProperties.Length > 0) SetMaterialDirty();
    }

    protected override void UpdateMaterial()
    {
        if (!IsActive()) return;
        base.UpdateMaterial();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var canvas = Canvas;
        if (m_Mesh is null || !IsAlive(m_Mesh) || canvas is null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        if (!m_Mesh.IsReadable)
        {
            Log.Warning("Mesh: " + m_Mesh.Name + "  must be readable!");
            base.OnPopulateMesh(vh);
            return;
        }
        vh.Clear();
        var texture = MainTexture;
        if (texture is null) return;
        float ppu = canvas.ReferencePixelsPerUnit;
        var positions = m_Mesh.Vertices;
        var colors = m_Mesh.Colors32;
        var uvs = m_Mesh.GetUVs(0);
        // The mesh's coordinates are in texels of the whole texture: a texel's size times the texture's size.
        var uvScale = new Vector2(texture.Width > 0 ? 1f / texture.Width * texture.Width : 0f, texture.Height > 0 ? 1f / texture.Height * texture.Height : 0f);
        for (int i = 0; i < positions.Count; i++)
        {
            var p = positions[i];
            if (MathF.Abs(p.Z) < 0.0001f) p.Z = 0f;
            Color c = i < colors.Count ? colors[i] : Color.White;
            var uv = i < uvs.Count ? new Vector2(uvs[i].X, uvs[i].Y) : Vector2.Zero;
            vh.AddVert(p * ppu, Color * c, uv * uvScale);
        }
        var triangles = m_Mesh.GetTriangles(0);
        for (int i = 0; i + 2 < triangles.Count; i += 3) vh.AddTriangle(triangles[i], triangles[i + 1], triangles[i + 2]);
    }
}
