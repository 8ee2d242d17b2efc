using System.Numerics;
using Engine.Animation;

namespace Engine.Rendering;

/// <summary>Receives a renderer's visibility changes: a component on the same object as the renderer.</summary>
public interface IVisibilityHandler
{
    /// <summary>The renderer became visible to some camera (raised before the frame is drawn).</summary>
    void OnBecameVisible();

    /// <summary>The renderer is no longer visible to any camera.</summary>
    void OnBecameInvisible();
}

/// <summary>The base of everything drawn in the world: materials, sorting, a property block, bounds and visibility.</summary>
/// <remarks>
/// <see cref="SharedMaterials"/> may be shared by many renderers. <see cref="Material"/> and <see cref="Materials"/>
/// give this renderer copies of its own (made on first read, with their own instance ids); the renderer destroys
/// its copies when it is destroyed or when a shared material is set over them, so a copy never outlives its use.
/// The property block's values win over every material's at draw time; changing them splits batches, not materials.
/// Clips animate material properties through the block too (<see cref="IAnimatedMaterialProperties"/>), so an
/// animated renderer never needs a material copy, and the values land whether the renderer is enabled or not.
/// </remarks>
public abstract class Renderer : Behaviour, IAnimatedMaterialProperties
{
    private Material?[] _materials = [];
    private Material?[] _copies = [];
    private readonly MaterialPropertyBlock _block = new();
    // Kept beside the arrays and the block so a frame of many renderers reads them from the renderer itself:
    // slot 0's material, and whether the block holds values (every write to the block goes through here).
    private Material? _firstMaterial;
    private bool _blockHasValues;
    private int _sortingLayerId, _sortingOrder;
    private bool _reportedMissing;

    /// <summary>Sorting layer by id ("Default" is 0).</summary>
    public int SortingLayerID
    {
        get => _sortingLayerId;
        set { _sortingLayerId = value; SettingsChanged(); }
    }

    /// <summary>Sorting layer by name; an unknown name is "Default".</summary>
    public string SortingLayerName
    {
        get => SortingLayer.IDToName(_sortingLayerId);
        set => SortingLayerID = SortingLayer.NameToID(value);
    }

    /// <summary>Order within the sorting layer; higher draws later (on top).</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set { _sortingOrder = value; SettingsChanged(); }
    }

    /// <summary>Whether some camera saw the renderer when the frame's draw lists were last built.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Raised when the renderer becomes visible to some camera, before the frame is drawn.</summary>
    public event Action<Renderer>? BecameVisible;

    /// <summary>Raised when no camera sees the renderer any more, before the frame is drawn.</summary>
    public event Action<Renderer>? BecameInvisible;

    /// <summary>The first material, shared (null when there is none).</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 && IsAlive(_materials[0]) ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) SetMaterialCount(1);
            SetSlot(0, value);
        }
    }

    /// <summary>A copy of the shared materials array; setting it replaces all (copies no longer used are destroyed).</summary>
    public Material?[] SharedMaterials
    {
        get
        {
            var result = new Material?[_materials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = IsAlive(_materials[i]) ? _materials[i] : null;
            return result;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SetMaterialCount(value.Length);
            for (int i = 0; i < value.Length; i++) SetSlot(i, value[i]);
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first read; changing it changes no other renderer.</summary>
    public Material? Material
    {
        get => _materials.Length == 0 ? null : OwnCopy(0);
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[_materials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = OwnCopy(i);
            return result;
        }
        set => SharedMaterials = value;
    }

    /// <summary>How many material slots the renderer has.</summary>
    public int MaterialCount => _materials.Length;

    /// <summary>The material of slot <paramref name="index"/> without making a copy (null when missing or destroyed).</summary>
    public Material? GetSharedMaterial(int index)
        => (uint)index < (uint)_materials.Length && IsAlive(_materials[index]) ? _materials[index] : null;

    /// <summary>Whether the material in slot <paramref name="index"/> is a copy this renderer owns.</summary>
    public bool OwnsMaterial(int index) => (uint)index < (uint)_copies.Length && IsAlive(_copies[index]);

    /// <summary>Whether the renderer has property-block values.</summary>
    public bool HasPropertyBlock => !_block.IsEmpty;

    /// <summary>Copies the renderer's property-block values into <paramref name="destination"/> (cleared when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        destination.CopyFrom(_block);
    }

    /// <summary>Copies <paramref name="block"/>'s values into the renderer; null removes them all.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null) _block.Clear();
        else _block.CopyFrom(block);
        BlockWritten();
    }

    /// <summary>Set by the frame's visibility pass for renderers other than sprites: their world box, read as they add their draws.</summary>
    internal Bounds FrameBounds;

    /// <summary>Where the renderer's <see cref="RendererSlot"/> is while it is enabled, else -1.</summary>
    internal int FrameSlot = -1;

    /// <summary>The renderer's own block, read at draw time.</summary>
    internal MaterialPropertyBlock Block => _block;

    /// <summary>Whether <see cref="Block"/> holds values, without reading the block.</summary>
    internal bool BlockHasValues => _blockHasValues;

    /// <summary><see cref="GetSharedMaterial"/>(0) without reading the array.</summary>
    internal Material? FirstMaterial => IsAlive(_firstMaterial) ? _firstMaterial : null;

    /// <summary>The world-space box around what the renderer draws.</summary>
    public Bounds Bounds => ComputeWorldBounds();

    public float ResolveFloat(Material material, int id) => _block.HasFloat(id) || _block.HasInt(id) ? _block.GetFloat(id) : material.GetFloat(id);

    public Vector4 ResolveVector(Material material, int id) => _block.HasVector(id) || _block.HasColor(id) ? _block.GetVector(id) : material.GetVector(id);

    /// <summary>The colour drawn for <paramref name="id"/>: the block's when it has one, else the material's.</summary>
    public Color ResolveColor(Material material, int id) => _block.HasColor(id) || _block.HasVector(id) ? _block.GetColor(id) : material.GetColor(id);

    public Texture? ResolveTexture(Material material, int id) => _block.HasTexture(id) ? _block.GetTexture(id) : material.GetTexture(id);

    /// <summary>A texture's scale and offset at draw time: the block's "_ST" vector when set, else the material's.</summary>
    public Vector4 ResolveScaleOffset(Material material, int textureId)
    {
        int st = Shader.ScaleOffsetID(textureId);
        return _block.HasVector(st) ? _block.GetVector(st) : material.GetScaleOffset(textureId);
    }

    /// <summary>
    /// The value drawn for <paramref name="property"/>: the block's, else the first material's, else its shader's
    /// default (a number reads as x; a texture's "_ST" as its scale and offset). False for a texture, and for a
    /// property that neither the block, the material nor its shader knows.
    /// </summary>
    public bool TryGetAnimatedVector(string property, out Vector4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        int id = Shader.PropertyToID(property);
        var material = GetSharedMaterial(0);
        var declared = material?.Shader.FindProperty(id);
        // A declared property is read as the draw reads it: a colour or vector property ignores a block number, and
        // the other way round, just as the resolve methods do.
        bool number = declared?.Kind is ShaderPropertyKind.Float or ShaderPropertyKind.Int;
        if (_block.TryGetValue(id, out var kind, out var held, out _) && kind != ShaderPropertyKind.Texture
            && (declared is null || number == (kind is ShaderPropertyKind.Float or ShaderPropertyKind.Int)))
        {
            value = held;
            return true;
        }
        if (declared is not null)
        {
            switch (declared.Kind)
            {
                case ShaderPropertyKind.Texture: break;
                case ShaderPropertyKind.Float or ShaderPropertyKind.Int:
                    value = new Vector4(material!.GetFloat(id), 0f, 0f, 0f);
                    return true;
                default:
                    value = material!.GetVector(id);
                    return true;
            }
        }
        else if (material is not null)
        {
            if (material.TryGetSetValue(id, out value)) return true;
            // A texture's scale and offset reads (1, 1, 0, 0) until set, so a clip scrolling only its offset keeps the scale.
            if (property.Length > 3 && property.EndsWith("_ST", StringComparison.Ordinal)
                && material.Shader.FindProperty(Shader.PropertyToID(property[..^3])) is { Kind: ShaderPropertyKind.Texture } texture)
            {
                value = material.GetScaleOffset(texture.Id);
                return true;
            }
        }
        value = default;
        return false;
    }

    /// <summary>Writes a number into the renderer's block (enabled or not); the shared material is left alone.</summary>
    public void SetAnimatedFloat(string property, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        _block.SetFloat(property, value);
        BlockWritten();
    }

    /// <summary>Writes a vector into the renderer's block (enabled or not); the shared material is left alone.</summary>
    public void SetAnimatedVector(string property, Vector4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        _block.SetVector(property, value);
        BlockWritten();
    }

    /// <summary>Writes a colour into the renderer's block (enabled or not); the shared material is left alone.</summary>
    public void SetAnimatedColor(string property, Color value)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        _block.SetColor(property, value);
        BlockWritten();
    }

    /// <summary>The world box the renderer covers; empty renderers report a zero box at their position.</summary>
    protected abstract Bounds ComputeWorldBounds();

    /// <summary>Whether the renderer has everything it needs to draw; when not, a reason is logged once (until it can draw again).</summary>
    internal bool CheckDrawable()
    {
        string? missing = MissingPart();
        if (missing is null)
        {
            _reportedMissing = false;
            return true;
        }
        if (!_reportedMissing)
        {
            _reportedMissing = true;
            Log.Warning("{0} on '{1}' draws nothing: {2}.", GetType().Name, SceneObject.Name, missing);
        }
        return false;
    }

    /// <summary>What a kind's own quick check calls when it found everything there: a later miss is logged again.</summary>
    private protected void MarkDrawable()
    {
        // Read before written: a frame of many renderers leaves their lines clean.
        if (_reportedMissing) _reportedMissing = false;
    }

    /// <summary>What keeps the renderer from drawing (a missing mesh, sprite or material), or null.</summary>
    private protected abstract string? MissingPart();

    /// <summary>Adds the renderer's draws for <paramref name="camera"/> to <paramref name="list"/>.</summary>
    internal abstract void AddDraws(WorldDrawList list, Camera camera);

    internal void SetVisible(bool visible)
    {
        if (IsVisible == visible) return;
        IsVisible = visible;
        var handler = visible ? BecameVisible : BecameInvisible;
        try { handler?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, $"Visibility callback of '{SceneObject.Name}' failed: {e.Message}"); }
        foreach (var c in SceneObject.Components)
        {
            if (c is not IVisibilityHandler h || c.IsDestroyed) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            try
            {
                if (visible) h.OnBecameVisible();
                else h.OnBecameInvisible();
            }
            catch (Exception e) { Log.Exception(e, $"Visibility callback of '{SceneObject.Name}' failed: {e.Message}"); }
        }
    }

    // The enabled renderers, in the order they were enabled, are the frame's slots.
    protected internal override void OnEnable() => RendererSlots.Add(this);

    protected internal override void OnDisable()
    {
        RendererSlots.Remove(this);
        if (IsVisible && IsAlive(SceneObject)) SetVisible(false);
        else IsVisible = false;
    }

    // The tear-down runs for every destroyed renderer, woken or not, so no copy outlives it.
    private protected override void Teardown()
    {
        base.Teardown();
        for (int i = 0; i < _copies.Length; i++) DropCopy(i);
    }

    private Material? OwnCopy(int index)
    {
        if (IsAlive(_copies[index])) return _copies[index];
        var shared = _materials[index];
        if (!IsAlive(shared)) return null;
        var copy = new Material(shared!) { Name = shared!.Name + " (Instance)" };
        _copies[index] = copy;
        _materials[index] = copy;
        KeepFirstMaterial();
        return copy;
    }

    private void SetMaterialCount(int count)
    {
        for (int i = count; i < _copies.Length; i++) DropCopy(i);
        Array.Resize(ref _materials, count);
        Array.Resize(ref _copies, count);
        KeepFirstMaterial();
    }

    private void SetSlot(int index, Material? material)
    {
        if (IsAlive(_copies[index]) && !ReferenceEquals(_copies[index], material)) DropCopy(index);
        _materials[index] = material;
        KeepFirstMaterial();
    }

    private void KeepFirstMaterial()
    {
        _firstMaterial = _materials.Length > 0 ? _materials[0] : null;
        SettingsChanged();
    }

    private void BlockWritten()
    {
        _blockHasValues = !_block.IsEmpty;
        SettingsChanged();
    }

    /// <summary>Something the draw is made from changed: the frame takes it from the renderer again.</summary>
    private protected void SettingsChanged() => RendererSlots.MarkStale(this);

    private void DropCopy(int index)
    {
        var copy = _copies[index];
        _copies[index] = null;
        if (IsAlive(copy)) DestroyImmediate(copy);
    }

    /// <summary>A box around world points (used by renderers that build their geometry on the CPU).</summary>
    private protected static Bounds BoundsOf(ReadOnlySpan<WorldVertex> vertices, Vector3 fallback)
    {
        if (vertices.IsEmpty) return new Bounds(fallback, Vector3.Zero);
        Vector3 min = vertices[0].Position, max = min;
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i].Position);
            max = Vector3.Max(max, vertices[i].Position);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }
}
