/*
 * Gives an SDF text its face, outline and underlay by assigning it a material with the matching
 * shader values. The property setters only store a look and call MarkDirty, which queues the
 * component with DirtyChecker; CheckDirties then runs before rendering and calls RefreshIfDirty,
 * so several changes in a frame cost one refresh. In static mode the refresh trades the
 * component's reference in SdfTextSharedMaterial for one to the new look; in dynamic mode it
 * rewrites a private copy. OnEnable must find the text before anything can be applied, and
 * OnDisable gives back the pool reference and the text's origin material.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace NativeScripts;

/// <summary>Sets the face, outline and underlay look of the SDF text on its object through the text's material, sharing one
/// pooled material among all texts of the same origin material and look (or, in dynamic mode, rewriting a private copy).</summary>
/// <remarks>Changes are batched: a changed component goes on a dirty list that is refreshed once, in the later before-render hook.</remarks>
public class SdfTextExtend : Behaviour
{
    public const string KEYWORD_UNDERLAY_INNER = "UNDERLAY_INNER";
    private const string KeywordOutline = "OUTLINE_ON";
    private const string KeywordUnderlay = "UNDERLAY_ON";

    public enum UnderlayType
    {
        None = 0,
        Normal = 1,
        Inner = 2,
    }

    public struct FaceParam
    {
        public Color32 color;
        public float dilate;
        public float softness;

        /// <summary>
        /// Equality decides both whether a setter marks the component dirty and which pool entry a
        /// look belongs to, so a field added to this struct must be compared here too, or texts
        /// that differ in it would share one material.
        /// </summary>
        public static bool operator ==(FaceParam a, FaceParam b)
            => a.color == b.color && CompareFloat(a.dilate, b.dilate) && CompareFloat(a.softness, b.softness);

        public static bool operator !=(FaceParam a, FaceParam b) => !(a == b);

        public override bool Equals(object? obj) => obj is FaceParam other && this == other;

        public override int GetHashCode() => HashCode.Combine(color, dilate, softness);

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})", color, dilate.ToString("F2", CultureInfo.InvariantCulture),
            softness.ToString("F2", CultureInfo.InvariantCulture));
    }

    public struct OutlineParam
    {
        public bool showOutline;
        public Color32 color;
        public float thickness;

        /// <summary>
        /// Colour and thickness are compared even with showOutline off, so two looks that draw no
        /// outline but store different outline colours get separate pool entries.
        /// </summary>
        public static bool operator ==(OutlineParam a, OutlineParam b)
            => a.showOutline == b.showOutline && a.color == b.color && CompareFloat(a.thickness, b.thickness);

        public static bool operator !=(OutlineParam a, OutlineParam b) => !(a == b);

        public override bool Equals(object? obj) => obj is OutlineParam other && this == other;

        public override int GetHashCode() => HashCode.Combine(showOutline, color, thickness);

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})", showOutline, color,
            thickness.ToString("F2", CultureInfo.InvariantCulture));
    }

    public struct UnderlayParam
    {
        public UnderlayType underlayType;
        public Color32 color;
        public float offsetX;
        public float offsetY;
        public float dilate;
        public float softness;

        public static bool operator ==(UnderlayParam a, UnderlayParam b)
            => a.underlayType == b.underlayType && a.color == b.color && CompareFloat(a.offsetX, b.offsetX) && CompareFloat(a.offsetY, b.offsetY)
               && CompareFloat(a.dilate, b.dilate) && CompareFloat(a.softness, b.softness);

        public static bool operator !=(UnderlayParam a, UnderlayParam b) => !(a == b);

        public override bool Equals(object? obj) => obj is UnderlayParam other && this == other;

        public override int GetHashCode() => HashCode.Combine(underlayType, color, offsetX, offsetY, dilate, softness);

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2}, {3}, {4}, {5})", underlayType, color,
            F2(offsetX), F2(offsetY), F2(dilate), F2(softness));
    }

    public struct TextParams
    {
        public FaceParam face;
        public OutlineParam outline;
        public UnderlayParam underlay;
        /// <summary>
        /// Tells that the component holds one reference in the pool for exactly this look;
        /// OnDisable resets it so that the reference is not released twice.
        /// </summary>
        public bool isValid;

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "(face: {0}, outline: {1}, underlay: {2})", face, outline, underlay);
    }

    private SdfText? _text;
    /// <summary>
    /// Read from the text in OnEnable unless one is already set, and cleared in OnDisable, so a
    /// later enable starts from the material the text carries then.
    /// </summary>
    [Serialized] private Material? _originMaterial;
    [Serialized] private bool _dynamic;
    [Serialized] private FaceParam _face = new() { color = new Color32(255, 255, 255, 255) };
    [Serialized] private OutlineParam _outline = new() { color = new Color32(0, 0, 0, 255) };
    [Serialized] private UnderlayParam _underlay = new() { color = new Color32(0, 0, 0, 128) };
    /// <summary>
    /// The look last added to the pool, kept apart from the current fields because those have
    /// already changed by the time the old reference must be released.
    /// </summary>
    private TextParams _staticTextParams;
    private int _lastDynamicOriginMaterialId;
    private Material? _dynamicMaterial;
    private bool _isDirty;

    public bool dynamic
    {
        get => _dynamic;
        set
        {
            if (_dynamic == value) return;
            _dynamic = value;
            MarkDirty();
        }
    }

    public FaceParam face
    {
        get => _face;
        set
        {
            // A value within the tolerance of CompareFloat counts as unchanged and is dropped, so
            // the field keeps its earlier number.
            if (_face == value) return;
            _face = value;
            MarkDirty();
        }
    }

    public OutlineParam outline
    {
        get => _outline;
        set
        {
            if (_outline == value) return;
            _outline = value;
            MarkDirty();
        }
    }

    public UnderlayParam underlay
    {
        get => _underlay;
        set
        {
            if (_underlay == value) return;
            _underlay = value;
            MarkDirty();
        }
    }

    /// <summary>The text whose material this component sets (while enabled).</summary>
    internal SdfText? Text => _text;

    /// <summary>The private copy of dynamic mode, if one was made.</summary>
    internal Material? DynamicMaterial => EngineObject.IsAlive(_dynamicMaterial) ? _dynamicMaterial : null;

    internal bool IsDirty => _isDirty;

    /// <summary>
    /// Treats floats up to 0.00001 apart as equal: 0.5 and 0.500005 match, 0.5 and 0.5001 do not.
    /// Rounding noise therefore causes neither a refresh nor a further pooled material.
    /// </summary>
    public static bool CompareFloat(float a, float b) => MathF.Abs(a - b) <= 1e-5f;

    private static string F2(float v) => v.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes straight into the stored struct, because the outline property returns a copy. Nothing
    /// is compared, so setting the same colour again also causes a refresh.
    /// </summary>
    public void SetOutlineColor(Color32 color)
    {
        _outline.color = color;
        MarkDirty();
    }

    public void MarkDirty()
    {
        // While the component is off nothing is queued; new values wait in the fields until
        // OnEnable marks it dirty.
        if (_isDirty || !IsActiveAndEnabled) return;
        _isDirty = true;
        DirtyChecker.RegDirty(this);
    }

    public void RefreshIfDirty()
    {
        if (!_isDirty) return;
        // Cleared before the work, so a change made while the material is being assigned can queue
        // the component again.
        _isDirty = false;
        if (_text is null || !IsAlive(_text) || !IsAlive(_originMaterial)) return;
        // Switching to dynamic mode leaves an earlier pool reference held; the next static refresh
        // or OnDisable gives it back.
        if (_dynamic)
        {
            var origin = _originMaterial!;
            // The copy is made on the first dynamic refresh, and again when it was destroyed or
            // the origin's instance id changed. Otherwise only its values are rewritten, so
            // frequent changes create no new materials.
            if (!IsAlive(_dynamicMaterial) || _lastDynamicOriginMaterialId != origin.InstanceId)
            {
                _lastDynamicOriginMaterialId = origin.InstanceId;
                if (_dynamicMaterial is not null) SafeDestroy(_dynamicMaterial);
                _dynamicMaterial = GenerateMaterial(origin);
                _dynamicMaterial.Name = origin.Name + " (Instance)";
            }
            SyncMaterial(_dynamicMaterial!, _face, _outline, _underlay);
            // The text takes a material rewritten in place up again only when it is assigned anew.
            if (ReferenceEquals(_text.AssignedSharedMaterial, _dynamicMaterial)) _text.FontSharedMaterial = null!;
            _text.FontSharedMaterial = _dynamicMaterial!;
            return;
        }
        // Must come before the next line overwrites _staticTextParams, since the pool finds the
        // entry to release by the old look.
        if (_staticTextParams.isValid) SdfTextSharedMaterial.Remove(_originMaterial!, _staticTextParams);
        _staticTextParams = new TextParams { face = _face, outline = _outline, underlay = _underlay, isValid = true };
        _text.FontSharedMaterial = SdfTextSharedMaterial.Add(_originMaterial!, _staticTextParams);
    }

    public static Material GenerateMaterial(Material origin)
    {
        var copy = new Material(origin);
        copy.ShaderKeywords = origin.ShaderKeywords;
        return copy;
    }

    /// <summary>
    /// Sets or clears the keywords on every call, because in dynamic mode the material still
    /// carries the previous look. The values of a part that is switched off are left as they were,
    /// as its keyword is disabled.
    /// </summary>
    public static void SyncMaterial(Material mat, FaceParam face, OutlineParam outline, UnderlayParam underlay)
    {
        mat.SetColor("_FaceColor", ToColor(face.color));
        mat.SetFloat("_FaceDilate", face.dilate);
        // The softness of the face goes to the outline's softness property, whether or not the
        // outline is shown.
        mat.SetFloat("_OutlineSoftness", face.softness);
        if (outline.showOutline)
        {
            mat.EnableKeyword(KeywordOutline);
            mat.SetColor("_OutlineColor", ToColor(outline.color));
            // The width is limited to 0 to 1 only on its way to the material: a thickness of 1.4
            // is written as 1, but the stored field and the pool key keep 1.4.
            mat.SetFloat("_OutlineWidth", Math.Clamp(outline.thickness, 0f, 1f));
        }
        else mat.DisableKeyword(KeywordOutline);

        if (underlay.underlayType == UnderlayType.None)
        {
            mat.DisableKeyword(KEYWORD_UNDERLAY_INNER);
            mat.DisableKeyword(KeywordUnderlay);
            return;
        }
        if (underlay.underlayType == UnderlayType.Inner)
        {
            mat.EnableKeyword(KEYWORD_UNDERLAY_INNER);
            mat.DisableKeyword(KeywordUnderlay);
        }
        else
        {
            mat.EnableKeyword(KeywordUnderlay);
            mat.DisableKeyword(KEYWORD_UNDERLAY_INNER);
        }
        mat.SetColor("_UnderlayColor", ToColor(underlay.color));
        mat.SetFloat("_UnderlayOffsetX", underlay.offsetX);
        mat.SetFloat("_UnderlayOffsetY", underlay.offsetY);
        mat.SetFloat("_UnderlayDilate", underlay.dilate);
        mat.SetFloat("_UnderlaySoftness", underlay.softness);
    }

    private static Color ToColor(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public static void SafeDestroy(EngineObject obj)
    {
        if (Application.IsPlaying) Destroy(obj);
        else DestroyImmediate(obj);
    }

    protected override void OnEnable()
    {
        _text = GetComponent<SdfText>();
        if (_text is null)
        {
            Log.Warning("SdfTextExtend on '{0}' has no SDF text beside it; it sets nothing.", SceneObject.Name);
            return;
        }
        if (!IsAlive(_originMaterial)) _originMaterial = _text.FontSharedMaterial;
        MarkDirty();
    }

    /// <summary>
    /// Undoes the enable: leaves the queue, gives back the pool reference, then puts the origin
    /// material back on the text. The fields are cleared last because the steps above need them.
    /// The private copy is kept until OnDestroy, so the next enable can use it again.
    /// </summary>
    protected override void OnDisable()
    {
        _isDirty = false;
        DirtyChecker.UnRegDirty(this);
        if (_staticTextParams.isValid && IsAlive(_originMaterial)) SdfTextSharedMaterial.Remove(_originMaterial!, _staticTextParams);
        if (_text is not null && IsAlive(_text) && IsAlive(_originMaterial)) _text.FontSharedMaterial = _originMaterial!;
        _staticTextParams = default;
        _text = null;
        _originMaterial = null;
    }

    protected override void OnDestroy()
    {
        if (_dynamicMaterial is not null && IsAlive(_dynamicMaterial)) SafeDestroy(_dynamicMaterial);
        _dynamicMaterial = null;
    }

    /// <summary>The components waiting for their refresh.</summary>
    public static class DirtyChecker
    {
        private static List<SdfTextExtend>? _dirtyEntries;
        private static bool _subscribed;

        /// <summary>Components on the list now (for diagnostics and tests).</summary>
        internal static int Count => _dirtyEntries?.Count ?? 0;

        public static void RegDirty(SdfTextExtend ext)
        {
            _dirtyEntries ??= new List<SdfTextExtend>(16);
            _dirtyEntries.Add(ext);
            if (_dirtyEntries.Count == 1) Subscribe();
        }

        public static void UnRegDirty(SdfTextExtend ext)
        {
            if (_dirtyEntries is null) return;
            _dirtyEntries.Remove(ext);
            if (_dirtyEntries.Count == 0) Unsubscribe();
        }

        public static void CheckDirties()
        {
            // The walk runs over the list as it stood; a component marked dirty during it lands on a fresh list and is
            // refreshed in the next run of the hook, which it subscribes again.
            var entries = _dirtyEntries;
            _dirtyEntries = new List<SdfTextExtend>(16);
            Unsubscribe();
            if (entries is null) return;
            foreach (var ext in entries)
            {
                // An earlier refresh in this walk may have disabled or destroyed a later
                // component, and UnRegDirty reaches only the new list, so each entry is checked
                // again here.
                if (!IsAlive(ext) || !ext.IsActiveAndEnabled) continue;
                ext.RefreshIfDirty();
            }
            if (_dirtyEntries.Count > 0) Subscribe();
        }

        private static void Subscribe()
        {
            // Keeps CheckDirties attached at most once; a second attachment would call it twice
            // per render, and a single removal would leave the other behind.
            if (_subscribed) return;
            _subscribed = true;
            Canvas.BeforeRenderLate += CheckDirties;
        }

        private static void Unsubscribe()
        {
            if (!_subscribed) return;
            _subscribed = false;
            Canvas.BeforeRenderLate -= CheckDirties;
        }
    }

    /// <summary>The process-wide pool of shared text materials, one per origin material and look, counted by their users.</summary>
    public static class SdfTextSharedMaterial
    {
        private static List<MatEntry>? _materialPool;

        /// <summary>The entries now in the pool (for diagnostics and tests).</summary>
        internal static IReadOnlyList<MatEntry> Entries => (IReadOnlyList<MatEntry>?)_materialPool ?? Array.Empty<MatEntry>();

        public sealed class MatEntry
        {
            public int originMatId;
            public FaceParam face;
            public OutlineParam outline;
            public UnderlayParam underlay;
            /// <summary>
            /// Number of Add calls not yet matched by a Remove. Two texts of one look take it to 2;
            /// the first Remove leaves 1, the second reaches 0 and destroys the material.
            /// </summary>
            public int refCount;
            public Material? material;
        }

        /// <summary>
        /// The returned material may be in use by other texts, so callers must not alter it, and
        /// each call owes one Remove with the same origin and look.
        /// </summary>
        public static Material Add(Material origin, TextParams look)
        {
            _materialPool ??= new List<MatEntry>(32);
            var entry = FindMatEntry(origin, look.face, look.outline, look.underlay);
            if (entry is not null)
            {
                entry.refCount++;
                return entry.material!;
            }
            entry = new MatEntry
            {
                originMatId = origin.InstanceId,
                face = look.face,
                outline = look.outline,
                underlay = look.underlay,
                refCount = 1,
                material = CreateMaterialInstance(origin, look.face, look.outline, look.underlay),
            };
            _materialPool.Add(entry);
            return entry.material;
        }

        public static void Remove(Material origin, TextParams look)
        {
            var entry = FindMatEntry(origin, look.face, look.outline, look.underlay);
            if (entry is null || entry.refCount <= 0)
            {
                Log.Error("Material Entry unExist: {0}({1}), {2}, {3}, {4}, matEntry: {5}", origin.Name, origin.InstanceId, look.face, look.outline,
                    look.underlay, entry is null ? "null" : entry.refCount.ToString(CultureInfo.InvariantCulture));
                return;
            }
            entry.refCount--;
            if (entry.refCount != 0) return;
            if (entry.material is not null) SafeDestroy(entry.material);
            entry.material = null;
            _materialPool!.Remove(entry);
        }

        /// <summary>
        /// Searches from the front with the tolerant equality, so a look within tolerance of an
        /// entry gets that entry instead of a new one. The origin is matched by instance id, so two
        /// origin materials with equal settings still have separate entries.
        /// </summary>
        private static MatEntry? FindMatEntry(Material origin, FaceParam face, OutlineParam outline, UnderlayParam underlay)
        {
            if (_materialPool is null) return null;
            int id = origin.InstanceId;
            foreach (var e in _materialPool)
                if (e.originMatId == id && e.face == face && e.outline == outline && e.underlay == underlay) return e;
            return null;
        }

        private static Material CreateMaterialInstance(Material origin, FaceParam face, OutlineParam outline, UnderlayParam underlay)
        {
            var copy = GenerateMaterial(origin);
            copy.Name = copy.Name + string.Format(CultureInfo.InvariantCulture, " face: {0} outline: {1} underlay: {2}", face, outline, underlay);
            SyncMaterial(copy, face, outline, underlay);
            return copy;
        }
    }
}
