/*
 * Keeps interface elements attached to moving things: a world target seen through a camera,
 * another transform, or the tip of a filled bar. For a world target, StartStep enables the
 * component once both cameras and the target are known, and LateUpdate then runs Step, which notes
 * camera moves, has UpdatePosition place the element through GetNowPosition and Pin, and finally
 * sets the distance scale. Assign the cameras before the target, since of these setters only the
 * target's calls StartStep. The bar followers share FollowProcess.Place and work in LateUpdate,
 * while UIFollowUI works in Update.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace UIWidget
{
    /// <summary>An interface element (name plate, marker, arrow with a label) that follows a world target seen by a game camera:
    /// projected to the screen, shifted and scaled by distance, optionally pinned to the screen edge while the target is off screen.</summary>
    /// <remarks>
    /// Camera moves are recorded once per camera in class-wide maps by instance id, so one move is seen by every element of
    /// that camera. The interface area (the object "Main") and the half screen size are measured once per process; without a
    /// "Main" object the element is placed wherever its target projects, without the area's bound check.
    /// </remarks>
    public class UIFollowTarget : Behaviour
    {
        /// <summary>
        /// Game time at which each camera was last seen moving. The first element to notice a move
        /// clears the transform's HasChanged flag, so the others can learn of it only from this
        /// map.
        /// </summary>
        private static readonly Dictionary<int, float> _lastChangedTimeListOfGameCamera = new();
        private static readonly Dictionary<int, float> _lastChangedTimeListOfUICamera = new();
        private static int _halfScreenWidth = -1;
        private static int _halfScreenHeight = -1;
        /// <summary>
        /// False while no "Main" rectangle has been measured, which makes both area checks in
        /// UpdatePosition pass.
        /// </summary>
        private static bool _initUiRect;
        private static bool _mainMissingLogged;
        private static float _uiRectBoundWidth;
        private static float _uiRectBoundHeight;
        private static float _uiRectHalfWidth;
        private static float _uiRectHalfHeight;
        /// <summary>
        /// Margin added to each half side of the area: a width of 1920 gives a limit of 960 + 200 =
        /// 1160 on either side.
        /// </summary>
        private const float boundNum = 200f;

        /// <summary>
        /// The scale at the distance _dist, not an upper limit. With _dist at 18 and the default
        /// scales, a target at 18 gives 1.25, one at 36 gives 0.35 + 0.5 · 0.9 = 0.8, and one at 9
        /// gives 2.15.
        /// </summary>
        [Serialized] private float MAX_SCALE = 1.25f;
        [Serialized] private float MIN_SCALE = 0.35f;
        public bool alwayInScreen;
        public Vector3 followOffset;

        private Camera? _gameCamera;
        private Camera? _uiCamera;
        private Transform? _gameCameraTran;
        private Transform? _uiCameraTran;
        private Transform? _targetTran;
        private float _dist = 18f;
        private float _w_percent;
        private float _h_percent;
        private bool _isNotNeedCal;
        private bool _isUpdateScale;
        private bool _isInit;
        private float _lastUpdateTimeOfGameCamera;
        private float _lastUpdateTimeOfUICamera;
        private float topAnchor = 1f, bottomAnchor, leftAnchor, rightAnchor;
        private float _changeScale = 1f;
        private Vector2 originPivot;
        private Transform? bgTran, arrowTran, textTran;
        private RectTransform? rectTran;
        private int posForTop;
        private int hOffset = 25;
        /// <summary>
        /// Blocks re-entry: setting Enabled inside StartStep can raise OnEnable, which calls
        /// StartStep again.
        /// </summary>
        private bool _starting;

        /// <summary>Whether the element was pinned to an edge at its last placement.</summary>
        public bool IsOnEdge { get; private set; }

        public Camera? gameCamera
        {
            get => _gameCamera;
            set
            {
                _gameCamera = value;
                if (value is null) return;
                _gameCameraTran = value.Transform;
                _lastChangedTimeListOfGameCamera[value.InstanceId] = Time.GameTime;
            }
        }

        public Camera? uiCamera
        {
            get => _uiCamera;
            set
            {
                _uiCamera = value;
                if (value is null) return;
                _uiCameraTran = value.Transform;
                // With one camera in both roles the two maps should hold the same time, so the
                // game camera's is taken over; this needs gameCamera to be assigned first.
                _lastChangedTimeListOfUICamera[value.InstanceId] = ReferenceEquals(value, _gameCamera)
                    ? _lastChangedTimeListOfGameCamera.GetValueOrDefault(value.InstanceId)
                    : Time.GameTime;
            }
        }

        public Transform? targetTran
        {
            get => _targetTran;
            set
            {
                _targetTran = value;
                if (value is not null) StartStep();
                else Log.Warning("{0} UI Follow Target set null, {1}");
            }
        }

        public float dist { get => _dist; set => _dist = value; }
        /// <summary>
        /// Horizontal shift as a share of the screen width, multiplied by the distance factor, so
        /// it shrinks as the target moves away from the camera.
        /// </summary>
        public float wPercent { get => _w_percent; set => _w_percent = value; }
        public float hPercent { get => _h_percent; set => _h_percent = value; }
        public bool isNotNeedCal { get => _isNotNeedCal; set => _isNotNeedCal = value; }
        public bool isUpdateScale { get => _isUpdateScale; set => _isUpdateScale = value; }

        /// <summary>Forgets the class-wide measurements (a new screen or scene in the same process; tests).</summary>
        internal static void ResetMeasurements()
        {
            _halfScreenWidth = _halfScreenHeight = -1;
            _initUiRect = false;
            _mainMissingLogged = false;
            _lastChangedTimeListOfGameCamera.Clear();
            _lastChangedTimeListOfUICamera.Clear();
        }

        protected override void Awake()
        {
            rectTran = SceneObject.Transform as RectTransform;
            // The pivot is saved before Pin can change it; Pin puts it back when the element is
            // off the edge.
            if (rectTran is not null) originPivot = rectTran.Pivot;
            if (_halfScreenWidth < 0)
            {
                _halfScreenWidth = Screen.Width / 2;
                _halfScreenHeight = Screen.Height / 2;
            }
            // Tried again by each new element until "Main" is found, so an element created before
            // that object does not settle the matter for good.
            if (!_initUiRect) MeasureUiRect();
        }

        private static void MeasureUiRect()
        {
            var main = EngineContext.Current?.Scenes.FindObject("Main", includeInactive: true);
            if (main?.Transform is not RectTransform rt)
            {
                if (!_mainMissingLogged)
                {
                    _mainMissingLogged = true;
                    Log.Warning("UIFollowTarget: no object \"Main\" with a rectangle; followers are placed without the interface area's bound check.");
                }
                return;
            }
            float w = rt.Rect.Width, h = rt.Rect.Height;
            _uiRectBoundWidth = w;
            _uiRectBoundHeight = h;
            _uiRectHalfWidth = w * 0.5f + boundNum;
            _uiRectHalfHeight = h * 0.5f + boundNum;
            _initUiRect = true;
        }

        protected override void OnEnable() => StartStep();

        protected override void Start() => StartStep();

        private void StartStep()
        {
            if (_starting) return;
            _starting = true;
            try
            {
                bool ready = _uiCameraTran is not null && _gameCameraTran is not null && _targetTran is not null;
                Enabled = ready;
                if (!ready) return;
                _isInit = true;
                Step();
            }
            finally { _starting = false; }
        }

        protected override void LateUpdate() => Step();

        private void Step()
        {
            if (_uiCameraTran is null || _gameCameraTran is null || _targetTran is null || _isNotNeedCal) return;
            if (!IsAlive(_uiCameraTran) || !IsAlive(_gameCameraTran) || !IsAlive(_targetTran)) return;
            // One camera may serve both roles. Its flag is then cleared once and both maps are
            // stamped together, because a second check would find the flag already cleared.
            bool same = _gameCamera is not null && ReferenceEquals(_gameCamera, _uiCamera);
            if (_gameCameraTran.HasChanged && _gameCamera is not null)
            {
                _gameCameraTran.HasChanged = false;
                _lastChangedTimeListOfGameCamera[_gameCamera.InstanceId] = Time.GameTime;
                if (same) _lastChangedTimeListOfUICamera[_gameCamera.InstanceId] = Time.GameTime;
            }
            if (_uiCameraTran.HasChanged && !same && _uiCamera is not null)
            {
                _uiCameraTran.HasChanged = false;
                _lastChangedTimeListOfUICamera[_uiCamera.InstanceId] = Time.GameTime;
            }
            float gameTime = _gameCamera is not null ? _lastChangedTimeListOfGameCamera.GetValueOrDefault(_gameCamera.InstanceId) : 0f;
            float uiTime = _uiCamera is not null ? _lastChangedTimeListOfUICamera.GetValueOrDefault(_uiCamera.InstanceId) : 0f;
            if (gameTime > _lastUpdateTimeOfGameCamera || uiTime > _lastUpdateTimeOfUICamera || _targetTran.HasChanged || _isInit)
            {
                _lastUpdateTimeOfGameCamera = gameTime;
                _lastUpdateTimeOfUICamera = uiTime;
                _targetTran.HasChanged = false;
                // UpdatePosition has to run first: through Pin it may change _isUpdateScale, so an
                // element pinned in this very step keeps the bound scale instead of getting the
                // distance scale.
                if (UpdatePosition() && _isUpdateScale)
                {
                    float s = DistanceScale();
                    Transform.LocalScale = new Vector3(s, s, s);
                }
            }
        }

        /// <summary>
        /// Reference distance over actual distance: 1 at _dist, 0.5 at twice that. It is 1 when
        /// target and camera coincide, which avoids dividing by zero.
        /// </summary>
        private float DistanceFactor()
        {
            if (_gameCameraTran is null || _targetTran is null) return 1f;
            float d = Vector3.Distance(_targetTran.Position, _gameCameraTran.Position);
            return d == 0f ? 1f : _dist / d;
        }

        /// <summary>The scale at the target's distance: <c>MIN_SCALE + f·(MAX_SCALE − MIN_SCALE)</c> with f the reference distance over the distance.</summary>
        public float DistanceScale() => MIN_SCALE + DistanceFactor() * (MAX_SCALE - MIN_SCALE);

        /// <summary>The interface camera's world point where the element goes (pinning it to the edges when asked).</summary>
        public Vector3 GetNowPosition()
        {
            var cam = _gameCamera!;
            var p = _targetTran!.Position + followOffset;
            var toPoint = p - cam.Transform.Position;
            float len = toPoint.Length();
            // A target at the camera has no direction; the zero vector makes the dot product 0, so
            // it counts as in front.
            var d = len <= 1e-5f ? Vector3.Zero : toPoint / len;
            bool behind = Vector3.Dot(d, cam.Forward) < 0f;
            var s = cam.WorldToScreenPoint(p);
            if (behind) s = new Vector3(-s.X, -s.Y, s.Z);
            float f = DistanceFactor();
            int sw = Screen.Width, sh = Screen.Height;
            float hw = Math.Max(1, _halfScreenWidth), hh = Math.Max(1, _halfScreenHeight);
            // The term s.X / hw - 1 runs from -1 at the left edge to 1 at the right. For s.X 1440
            // on a screen 1920 wide, factor 0.5 and _w_percent 0.1, the result is 1440 + 0.5 ·
            // (0.5 + 192) = 1536.25.
            float x = s.X + f * (s.X / hw - 1f + _w_percent * sw);
            float y = s.Y + f * (s.Y / hh - 1f + _h_percent * sh);
            if (alwayInScreen) Pin(ref x, ref y, sw, sh);
            return (_uiCamera ?? cam).ScreenToWorldPoint(new Vector3(x, y, s.Z));
        }

        private void Pin(ref float x, ref float y, int sw, int sh)
        {
            var pivot = rectTran is not null ? rectTran.Pivot : new Vector2(0.5f, 0.5f);
            float px = pivot.X, py = pivot.Y;
            bool edge = false;
            // Integer division: a screen of 1920 by 1080 gives margins of 76 and 43, so x below 76
            // snaps to 0 and y above 1037 snaps to 1080.
            int left = hOffset > 0 ? sw / hOffset : 0, topMargin = hOffset > 0 ? sh / hOffset : 0;
            if (x < left) { x = 0f; px = leftAnchor; edge = true; }
            if (x > sw) { x = sw; px = rightAnchor; edge = true; }
            if (y < 0f) { y = 0f; py = bottomAnchor; edge = true; }
            if (y > sh - topMargin) { y = sh; py = topAnchor; edge = true; }
            if (rectTran is not null) rectTran.Pivot = new Vector2(px, py);

            var canvas = GetComponent<Canvas>();
            // y has been raised to at least 0 by now, so while posForTop is 0 no canvas is added.
            if (y < posForTop && canvas is null) canvas = SceneObject.AddComponent<Canvas>();
            if (canvas is not null) canvas.OverrideSorting = edge && y < posForTop;

            var raycaster = GetComponent<GraphicRaycaster>();
            var change = bgTran is not null && IsAlive(bgTran) ? bgTran.SceneObject.GetComponent<UISpriteChange>() : null;
            if (edge)
            {
                // Stops Step from replacing the bound scale with the distance scale; the other
                // branch turns it on again, whatever isUpdateScale was set to from outside.
                _isUpdateScale = false;
                Transform.LocalScale = new Vector3(_changeScale, _changeScale, _changeScale);
                change?.SetSprite(UISpriteState.HighLighted);
                if (raycaster is not null) raycaster.Enabled = false;
            }
            else
            {
                _isUpdateScale = true;
                if (rectTran is not null) rectTran.Pivot = originPivot;
                change?.SetSprite(UISpriteState.Normal);
                if (raycaster is null) raycaster = SceneObject.AddComponent<GraphicRaycaster>();
                raycaster.Enabled = true;
            }
            if (arrowTran is not null && IsAlive(arrowTran)) arrowTran.SceneObject.SetActive(!edge);
            if (textTran is not null && IsAlive(textTran)) textTran.SceneObject.SetActive(!edge);
            IsOnEdge = edge;
        }

        /// <summary>
        /// Returns whether the local position was written, which Step takes as leave to set the
        /// scale.
        /// </summary>
        public bool UpdatePosition()
        {
            var parent = Transform.Parent;
            if (parent is null || _gameCamera is null || _targetTran is null) return false;
            var p = GetNowPosition();
            var l = Vector4.Transform(new Vector4(p, 0f), parent.WorldToLocalMatrix);
            var world = Transform.Position;
            bool differs = l.X != world.X || l.Y != world.Y;
            bool inHalf = !_initUiRect || (-_uiRectHalfWidth <= l.X && l.X <= _uiRectHalfWidth && -_uiRectHalfHeight <= l.Y && l.Y <= _uiRectHalfHeight);
            if (differs && inHalf)
            {
                Transform.LocalPosition = new Vector3(l.X, l.Y, 0f);
                return true;
            }
            var local = Transform.LocalPosition;
            // A target outside the area still moves an element that is itself inside these bounds,
            // so it can slide out of view. With a width of 1920, an element at x 1000 follows to
            // 1500 and on to 2500, then stays there until the target is back within 1160.
            if (!_initUiRect || (-_uiRectBoundWidth < local.X && local.X < _uiRectBoundWidth && -_uiRectHalfHeight < local.Y && local.Y < _uiRectHalfHeight))
            {
                Transform.LocalPosition = new Vector3(l.X, l.Y, 0f);
                return true;
            }
            return false;
        }

        /// <summary>
        /// Switches the element's own object, so the element itself goes inactive too, not just its
        /// children.
        /// </summary>
        public void SetChildsVisible(bool val) => SceneObject.SetActive(val);

        public void SetBgObj(string bg) => bgTran = Transform.Find(bg);

        public void SetArrow(string arrow) => arrowTran = Transform.Find(arrow);

        public void SetTextObj(string textObj) => textTran = Transform.Find(textObj);

        /// <summary>
        /// Height in screen pixels below which a pinned or free element gets a canvas of its own;
        /// the sorting is overridden there only while it is pinned.
        /// </summary>
        public void SetOnTopPos(int hPos) => posForTop = hPos;

        /// <summary>
        /// Pivots used at the four edges: with 1 for the top, an element pinned there hangs down
        /// into the screen. A corner combines one horizontal and one vertical value.
        /// </summary>
        public void SetPivot(float top, float bottom, float left, float right)
        {
            topAnchor = top;
            bottomAnchor = bottom;
            leftAnchor = left;
            rightAnchor = right;
        }

        public void SetBoundScale(float pScale) => _changeScale = pScale;
    }
}

/// <summary>Places its object at the world position of another transform plus a local offset, each time that position changes.</summary>
public class UIFollowUI : Behaviour
{
    [Serialized] private Transform? _rect;
    private Vector3 _curFollowPos;
    private Vector2 _offset;

    public void SetOffset(Vector2 vec2)
    {
        _offset = vec2;
        // Applies at the last followed position, without waiting for the followed transform to
        // move.
        Apply();
    }

    public void SetFollowUi(Transform? tr) => _rect = tr;

    protected override void Update()
    {
        if (_rect is null || !IsAlive(_rect)) return;
        var p = _rect.Position;
        // The limit is a squared distance, so moves shorter than 0.00001 are ignored.
        if (Vector3.DistanceSquared(p, _curFollowPos) < 1e-10f) return;
        _curFollowPos = p;
        Apply();
    }

    private void Apply()
    {
        // Setting the world position first drops the offset of the last call, so offsets do not
        // add up; the offset itself is in the parent's local units.
        Transform.Position = _curFollowPos;
        Transform.LocalPosition += new Vector3(_offset.X, _offset.Y, 0f);
    }
}

/// <summary>Keeps a marker at the edge of a horizontally filled image (the tip of a bar), measured from the left.</summary>
public class FollowProcess : Behaviour
{
    public RectTransform? target;
    private Image? _image;

    protected override void Start() => _image = GetComponent<Image>();

    protected override void LateUpdate()
    {
        if (_image is null || !IsAlive(_image) || target is null || !IsAlive(target)) return;
        if (_image.Type != ImageType.Filled || _image.FillMethod != FillMethod.Horizontal) return;
        Place(target, _image.FillAmount);
    }

    /// <summary>
    /// Both anchors go to the same share of the parent's width and the horizontal offset to 0, so a
    /// fill of 0.25 puts the target a quarter of the way across. The vertical values are kept.
    /// </summary>
    internal static void Place(RectTransform target, float fill)
    {
        target.AnchorMin = new Vector2(fill, target.AnchorMin.Y);
        target.AnchorMax = new Vector2(fill, target.AnchorMax.Y);
        target.AnchoredPosition = new Vector2(0f, target.AnchoredPosition.Y);
    }
}

/// <summary>The twin of <see cref="FollowProcess"/> for <see cref="ImageEx"/>, of any type as long as it fills horizontally.</summary>
public class FollowProcessEx : Behaviour
{
    public RectTransform? target;
    private ImageEx? _image;

    protected override void Start() => _image = GetComponent<ImageEx>();

    protected override void LateUpdate()
    {
        if (_image is null || !IsAlive(_image) || target is null || !IsAlive(target)) return;
        if (_image.fillMethod != ImageEx.FillMethod.Horizontal) return;
        FollowProcess.Place(target, _image.fillAmount);
    }
}
