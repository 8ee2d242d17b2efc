using Engine;
using Engine.Rendering;
using Engine.UI;

namespace NativeScripts.UI;

/// <summary>Lets animation clips animate an interface graphic's material: a hidden, disabled mesh renderer on the same
/// object takes the animated values (clips write them into its property block), and they are copied into a private
/// copy of the graphic's material whenever they change.</summary>
/// <remarks>Each enable binds anew with a fresh copy named "… (UI Follow)"; disabling gives the graphic its own material
/// back. A copy is destroyed once it is replaced or given back, so none is left behind.</remarks>
public class UIAnimateHelper : Behaviour, IMaterialModifier
{
    private static MaterialPropertyBlock? s_Mpb;

    [Serialized] private WAnimatableProperty[] m_AnimatableProperties = [];
    private Material? m_OringinMaterial;
    private Material? m_Copy;
    private Dictionary<int, WMaterialValue>? m_LastMaterialVal;
    private Graphic? m_UIGraphic;
    private Renderer? m_Renderer;
    private bool m_Inited;

    /// <summary>The properties bridged.</summary>
    public WAnimatableProperty[] animatableProperties
    {
        get => m_AnimatableProperties;
        set => m_AnimatableProperties = value ?? [];
    }

    /// <summary>The private copy the graphic draws with while bound.</summary>
    public Material? boundMaterial => m_Copy;

    /// <summary>The hidden renderer the clips animate, bound on first need.</summary>
    protected Renderer hostRenderer
    {
        get
        {
            if (m_Renderer is null || !IsAlive(m_Renderer))
            {
                var renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
                m_Renderer = renderer;
                m_UIGraphic = GetComponent<Graphic>();
                BindMaterial();
                renderer.Enabled = false;
            }
            return m_Renderer;
        }
    }

    /// <summary>Gives the renderer and the graphic a new private copy of the graphic's material.</summary>
    public void BindMaterial()
    {
        if (m_UIGraphic is null || !IsAlive(m_UIGraphic) || m_Renderer is null) return;
        var previous = m_Copy;
        m_OringinMaterial = previous is not null && ReferenceEquals(m_UIGraphic.Material, previous) ? m_OringinMaterial : m_UIGraphic.Material;
        var copy = new Material(m_OringinMaterial!);
        copy.Name = copy.Name + " (UI Follow)";
        m_Renderer.SharedMaterial = copy;
        m_UIGraphic.Material = copy;
        m_Copy = copy;
        if (previous is not null && IsAlive(previous)) DestroyImmediate(previous);
    }

    /// <summary>While bound, has the graphic compute its material again.</summary>
    public void SetDirty()
    {
        if (m_Inited && m_UIGraphic is not null && IsAlive(m_UIGraphic)) m_UIGraphic.SetMaterialDirty();
    }

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!m_Inited || m_AnimatableProperties.Length == 0 || m_Renderer is null || !IsAlive(m_Renderer)) return baseMaterial;
        AnimatedProperties.UpdateMaterialProperties(baseMaterial, m_Renderer, m_AnimatableProperties, s_Mpb!);
        return baseMaterial;
    }

    protected override void OnEnable()
    {
        s_Mpb ??= new MaterialPropertyBlock();
        _ = hostRenderer;
        m_LastMaterialVal ??= new Dictionary<int, WMaterialValue>();
        m_Inited = true;
    }

    protected override void OnDisable()
    {
        m_Inited = false;
        if (m_Renderer is not null && IsAlive(m_Renderer)) m_Renderer.SharedMaterial = null;
        m_Renderer = null;
        if (m_UIGraphic is not null && IsAlive(m_UIGraphic)) m_UIGraphic.Material = m_OringinMaterial!;
        if (m_Copy is not null && IsAlive(m_Copy)) DestroyImmediate(m_Copy);
        m_Copy = null;
        m_UIGraphic = null;
        m_OringinMaterial = null;
        m_LastMaterialVal?.Clear();
    }

    protected override void LateUpdate()
    {
        if (!m_Inited || m_AnimatableProperties.Length == 0 || m_Renderer is null || !IsAlive(m_Renderer)) return;
        var mpb = s_Mpb!;
        m_Renderer.GetPropertyBlock(mpb);
        bool changed = false;
        foreach (var p in m_AnimatableProperties)
        {
            if (p is null) continue;
            var value = new WMaterialValue(mpb, (int)p.type, p.id);
            if (!m_LastMaterialVal!.TryGetValue(p.id, out var last) || last != value)
            {
                m_LastMaterialVal[p.id] = value;
                changed = true;
            }
        }
        mpb.Clear();
        if (changed) SetDirty();
    }
}
