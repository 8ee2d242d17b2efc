using Engine;
using Platform.AssetPackages;
using Vael.Runtime;

namespace HotUpdate.Tests.Support;

/// <summary>An operation whose pending transitions a test can tamper with, to reach the refusals of the machine.</summary>
public sealed class ProbeOperation(Behaviour host, PlayMode mode, IEnumerable<IPackageInfo> infos, IHotUpdateDelegate hotUpdateDelegate)
    : VaelHotUpdateOperation(host, mode, infos, hotUpdateDelegate, 4, 0)
{
    public Transition<EHotUpdateState, EHotUpdateState> MakeTransition(EHotUpdateState from, EHotUpdateState to)
        => new(_stateMachine.Config(from), _stateMachine.Config(to));

    public Transition<EHotUpdateState, EHotUpdateState>? PendingBegin
    {
        get => _pendingBeginTransition;
        set => _pendingBeginTransition = value;
    }

    public Transition<EHotUpdateState, EHotUpdateState>? PendingEnd
    {
        get => _pendingEndTransition;
        set => _pendingEndTransition = value;
    }

    public void CallBeginTransition() => BeginTransition();
}
