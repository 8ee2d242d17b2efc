using System.Collections;
using System.Globalization;
using Engine;
using Platform.AssetPackages;

namespace Vael.Runtime;

/// <summary>Brings an ordered list of asset packages up to date in one operation of the package manager's scheduler:
/// initialise, find the version, update the manifests, remove stale cache files, create the downloaders, download.</summary>
/// <remarks>
/// <para>Transitions of the state machine are recorded when fired and carried out by the scheduler's update: a
/// trigger fired in one frame is begun in the next update and ended, with its step started, in the update after
/// that. Each step runs as a routine on the host component and hands over to the delegate, which continues, finishes
/// early or waits.</para>
/// <para>Every failure goes through <see cref="Fail"/>: the error is kept, running downloads are cancelled and every
/// package of the list is destroyed. Main thread only.</para>
/// </remarks>
public partial class VaelHotUpdateOperation : PackageOperation, IAbortable
{
    /// <summary>Time-out of every version, manifest and file request, in seconds.</summary>
    public const int RequestTimeoutSeconds = 60;

    /// <summary>The host; the step routines run on it.</summary>
    protected readonly Behaviour _hotUpdater;

    /// <summary>Receives the step callbacks.</summary>
    protected readonly IHotUpdateDelegate _hotUpdateDelegate;

    /// <summary>The machine over the run order; starts in <see cref="EHotUpdateState.None"/>.</summary>
    protected readonly TinyStateMachine<EHotUpdateState, EHotUpdateState> _stateMachine = new(EHotUpdateState.None);

    /// <summary>Fired and not yet begun.</summary>
    protected Transition<EHotUpdateState, EHotUpdateState>? _pendingBeginTransition;

    /// <summary>Begun and not yet ended.</summary>
    protected Transition<EHotUpdateState, EHotUpdateState>? _pendingEndTransition;

    /// <summary>What <see cref="Continue"/> fires; each step sets it before it calls the delegate.</summary>
    protected EHotUpdateState _nextTrigger;

    /// <summary>Parallel downloads per downloader.</summary>
    protected readonly int _downloadingMax;

    /// <summary>Retries of a failed file download.</summary>
    protected readonly int _retryDownloadTimes;

    private readonly IPackageInfo[] _infos;
    private readonly OrderedDictionary<string, PackageHotUpdateDetail> _details = new(StringComparer.Ordinal);

    /// <summary>An operation whose delegate is the host itself.</summary>
    public VaelHotUpdateOperation(VaelHotUpdater hotUpdater, IEnumerable<IPackageInfo> infos)
        : this(hotUpdater, infos, hotUpdater)
    {
    }

    /// <summary>An operation with the host's settings: its play mode mapped to offline or host, its download limits.</summary>
    /// <exception cref="InvalidOperationException">The host has no setting.</exception>
    public VaelHotUpdateOperation(VaelHotUpdater hotUpdater, IEnumerable<IPackageInfo> infos, IHotUpdateDelegate hotUpdateDelegate)
        : this(hotUpdater, RequireSetting(hotUpdater).GetRuntimePlayMode(), infos, hotUpdateDelegate,
            RequireSetting(hotUpdater).downloadingMax, RequireSetting(hotUpdater).retryDownloadTimes)
    {
    }

    /// <summary>An operation with everything explicit; the only way to run in the editor-simulation or web mode.</summary>
    /// <exception cref="ArgumentException">An entry of <paramref name="infos"/> is null.</exception>
    /// <exception cref="InvalidDataException">The "BuildinFileManifest" resource lists a file or package twice.</exception>
    /// <exception cref="FormatException">The "BuildinFileManifest" resource does not fit its type.</exception>
    public VaelHotUpdateOperation(Behaviour hotUpdater, PlayMode playMode, IEnumerable<IPackageInfo> infos, IHotUpdateDelegate hotUpdateDelegate,
        int downloadingMax, int retryDownloadTimes)
    {
        ArgumentNullException.ThrowIfNull(hotUpdater);
        ArgumentNullException.ThrowIfNull(infos);
        ArgumentNullException.ThrowIfNull(hotUpdateDelegate);
        _hotUpdater = hotUpdater;
        _hotUpdateDelegate = hotUpdateDelegate;
        this.playMode = playMode;
        _downloadingMax = downloadingMax;
        _retryDownloadTimes = retryDownloadTimes;
        _infos = infos.ToArray();
        for (int i = 0; i < _infos.Length; i++)
            if (_infos[i] is null) throw new ArgumentException($"Package info {i} is null.", nameof(infos));
        defaultBuildinQueryServices = new DefaultBuildinQueryServices(false);
    }

    /// <summary>The built-in query service the default parameters use (no CRC comparison).</summary>
    public DefaultBuildinQueryServices defaultBuildinQueryServices { get; }

    /// <summary>The packages, in order.</summary>
    public IReadOnlyList<IPackageInfo> infos => _infos;

    /// <summary>How the packages are initialised.</summary>
    public PlayMode playMode { get; }

    /// <summary>One detail per package name, in the order of <see cref="infos"/>.</summary>
    public IReadOnlyDictionary<string, PackageHotUpdateDetail> handlingPackageDetails => _details;

    /// <summary>Files to download over all packages.</summary>
    public int totalDownloadCount { get; protected set; }

    /// <summary>Bytes to download over all packages.</summary>
    public long totalDownloadBytes { get; protected set; }

    /// <summary>Files downloaded so far.</summary>
    public int currentDownloadCount { get; protected set; }

    /// <summary>Bytes downloaded so far.</summary>
    public long currentDownloadBytes { get; protected set; }

    /// <summary>Set by the abort path.</summary>
    public bool isAborted { get; protected set; }

    /// <summary>The machine's current state.</summary>
    public EHotUpdateState currentState => _stateMachine.curState;

    /// <summary>Fires the trigger the last step prepared.</summary>
    public void Continue() => Fire(_nextTrigger);

    /// <summary>Skips the remaining steps and succeeds.</summary>
    public void Done() => Fire(EHotUpdateState.Done);

    /// <summary>Replaces what <see cref="Continue"/> fires.</summary>
    public void SetNextTrigger(EHotUpdateState trigger) => _nextTrigger = trigger;

    /// <summary>Fails with "abort hot update operation"; when that took effect, marks the operation aborted.</summary>
    public virtual void Abort()
    {
        if (Fail("abort hot update operation")) OnAbort();
    }

    protected override void OnStart()
    {
        InitStateMachine();
        Fire(EHotUpdateState.InitializePackages);
    }

    protected override void OnUpdate()
    {
        EndTransition();
        if (CheckStatus()) BeginTransition();
    }

    /// <summary>The scheduler's abort and <see cref="Abort"/> both end here.</summary>
    protected override void OnAbort() => isAborted = true;

    /// <summary>Configures the machine: each state permits its successor in the run order and <see cref="EHotUpdateState.Done"/>.</summary>
    protected virtual void InitStateMachine()
    {
        var m = _stateMachine;
        m.Config(EHotUpdateState.None)
            .Permit(EHotUpdateState.InitializePackages, EHotUpdateState.InitializePackages);
        m.Config(EHotUpdateState.InitializePackages)
            .OnEnter((_, _) => StartStep(EHotUpdateState.InitializePackages, InitializePackages))
            .Permit(EHotUpdateState.UpdatePackagesVersion, EHotUpdateState.UpdatePackagesVersion)
            .Permit(EHotUpdateState.Done, EHotUpdateState.Done);
        m.Config(EHotUpdateState.UpdatePackagesVersion)
            .OnEnter((_, _) => StartStep(EHotUpdateState.UpdatePackagesVersion, UpdatePackagesVersion))
            .Permit(EHotUpdateState.UpdatePackagesManifest, EHotUpdateState.UpdatePackagesManifest)
            .Permit(EHotUpdateState.Done, EHotUpdateState.Done);
        m.Config(EHotUpdateState.UpdatePackagesManifest)
            .OnEnter((_, _) => StartStep(EHotUpdateState.UpdatePackagesManifest, UpdatePackagesManifest))
            .Permit(EHotUpdateState.ClearPackagesCache, EHotUpdateState.ClearPackagesCache)
            .Permit(EHotUpdateState.Done, EHotUpdateState.Done);
        m.Config(EHotUpdateState.ClearPackagesCache)
            .OnEnter((_, _) => StartStep(EHotUpdateState.ClearPackagesCache, ClearPackagesCache))
            .Permit(EHotUpdateState.CreatePackagesDownloader, EHotUpdateState.CreatePackagesDownloader)
            .Permit(EHotUpdateState.Done, EHotUpdateState.Done);
        m.Config(EHotUpdateState.CreatePackagesDownloader)
            .OnEnter((_, _) => RunStep(EHotUpdateState.CreatePackagesDownloader, CreatePackagesDownloader))
            .Permit(EHotUpdateState.DownloadPackagesFiles, EHotUpdateState.DownloadPackagesFiles)
            .Permit(EHotUpdateState.Done, EHotUpdateState.Done);
        m.Config(EHotUpdateState.DownloadPackagesFiles)
            .OnEnter((_, _) => StartStep(EHotUpdateState.DownloadPackagesFiles, DownloadPackagesFiles))
            .Permit(EHotUpdateState.Done, EHotUpdateState.Done);
        m.Config(EHotUpdateState.Done)
            .OnEnter((_, _) => Succeed());
    }

    /// <summary>Records <paramref name="trigger"/> as the pending begin; refusals fail the operation.</summary>
    protected bool Fire(EHotUpdateState trigger)
    {
        if (!CheckStatus()) return false;
        if (_pendingBeginTransition is not null)
        {
            Fail(Text("{0} is processing, can not handle trigger {1}", _pendingBeginTransition, trigger));
            return false;
        }
        if (_stateMachine.TryCreateTransition(trigger, out var transition))
        {
            _pendingBeginTransition = transition;
            return true;
        }
        Fail(Text("current state is {0}, can not handle trigger {1}", currentState, trigger));
        return false;
    }

    /// <summary>Leaves the old state of the pending begin, which then waits for its end.</summary>
    protected void BeginTransition()
    {
        if (_pendingBeginTransition is not { } begin) return;
        if (_pendingEndTransition is not null)
        {
            Fail(Text("{0} is processing, can not begin transition {1}", _pendingEndTransition, begin));
            return;
        }
        if (_stateMachine.BeginTransition(begin))
        {
            _pendingEndTransition = begin;
            _pendingBeginTransition = null;
        }
        else Fail(Text("Current state is {0}, can not begin transition {1}", currentState, begin));
    }

    /// <summary>Enters the new state of the pending end, which starts that state's step.</summary>
    protected void EndTransition()
    {
        if (_pendingEndTransition is not { } end) return;
        // The entry callback may already have fired the next trigger: that one waits as the pending begin.
        if (_stateMachine.EndTransition(end)) _pendingEndTransition = null;
        else Fail(Text("Current state is {0}, can not end transition {1}", currentState, end));
    }

    /// <summary>Succeeds when still processing; the scheduler then completes the operation.</summary>
    protected virtual bool Succeed()
    {
        if (Status != OperationStatus.Processing) return false;
        Status = OperationStatus.Succeeded;
        Progress = 1f;
        return true;
    }

    /// <summary>Fails with <paramref name="error"/> when still processing: cancels running downloads and destroys every package of the list.</summary>
    protected virtual bool Fail(string error)
    {
        if (Status != OperationStatus.Processing) return false;
        Error = error ?? "";
        Status = OperationStatus.Failed;
        if (currentState == EHotUpdateState.DownloadPackagesFiles) CancelDownloads();
        DestroyPackages();
        return true;
    }

    /// <summary>Cancels every detail's downloader.</summary>
    protected void CancelDownloads()
    {
        foreach (var detail in _details.Values)
        {
            try { detail.downloader?.CancelDownload(); }
            catch (Exception e) { Log.Exception(e, $"Cancelling the download of package '{detail.packageName}' failed: {e.Message}"); }
        }
    }

    /// <summary>Destroys every package named in <see cref="infos"/>, initialised or not.</summary>
    protected void DestroyPackages()
    {
        foreach (var info in _infos)
        {
            try { PackageManager.DestroyPackage(info.packageName); }
            catch (Exception e) { Log.Exception(e, $"Destroying package '{info.packageName}' failed: {e.Message}"); }
        }
    }

    /// <summary>The existing detail of a package, or a new one added to the map.</summary>
    protected PackageHotUpdateDetail GetPackageHotUpdateDetail(string packageName)
    {
        if (_details.TryGetValue(packageName, out var detail)) return detail;
        detail = new PackageHotUpdateDetail { packageName = packageName };
        _details.Add(packageName, detail);
        return detail;
    }

    /// <summary>Whether the operation is still processing.</summary>
    protected bool CheckStatus() => Status == OperationStatus.Processing;

    /// <summary>Whether the machine is still in <paramref name="state"/>; otherwise the operation fails.</summary>
    protected bool CheckState(EHotUpdateState state)
    {
        if (currentState == state) return true;
        Fail(Text("current state is {0}, but expect state is {1}", currentState, state));
        return false;
    }

    /// <summary>Whether an awaited platform operation succeeded; otherwise the operation fails with its error.</summary>
    protected bool CheckStepOperation(PackageOperation stepOperation)
    {
        if (stepOperation.Status == OperationStatus.Succeeded) return true;
        Fail(stepOperation.Error ?? "");
        return false;
    }

    /// <summary>The checks after each awaited operation: still processing (else silently false), still in the step's state, the operation succeeded.</summary>
    protected bool CheckContext(EHotUpdateState state, PackageOperation operation)
        => CheckStatus() && CheckState(state) && CheckStepOperation(operation);

    /// <summary>Starts a step's routine on the host; an error from the routine fails the operation instead of leaving it waiting.</summary>
    private void StartStep(EHotUpdateState state, Func<IEnumerator> step)
    {
        try
        {
            if (!EngineObject.IsAlive(_hotUpdater)) throw new InvalidOperationException("the hot-update host was destroyed");
            _hotUpdater.StartRoutine(Guarded(state, step()));
        }
        catch (Exception e)
        {
            Fail(Text("{0} failed: {1}", state, e.Message));
        }
    }

    private void RunStep(EHotUpdateState state, Action step)
    {
        try { step(); }
        catch (Exception e)
        {
            Log.Exception(e, $"Hot update step {state} failed: {e.Message}");
            Fail(Text("{0} failed: {1}", state, e.Message));
        }
    }

    private IEnumerator Guarded(EHotUpdateState state, IEnumerator body)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!body.MoveNext()) yield break;
                current = body.Current;
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Hot update step {state} failed: {e.Message}");
                Fail(Text("{0} failed: {1}", state, e.Message));
                yield break;
            }
            yield return current;
        }
    }

    private static string Text(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static VaelHotUpdateSetting RequireSetting(VaelHotUpdater hotUpdater)
    {
        ArgumentNullException.ThrowIfNull(hotUpdater);
        var setting = hotUpdater.setting;
        if (setting == null) throw new InvalidOperationException($"{hotUpdater.GetType().Name} on '{hotUpdater.Name}' has no setting: a {nameof(VaelHotUpdateSetting)} is required.");
        return setting;
    }
}
