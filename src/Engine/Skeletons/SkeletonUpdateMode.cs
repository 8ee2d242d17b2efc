namespace Engine.Skeletons;

/// <summary>How much of a skeleton's frame a <see cref="SkeletonAnimation"/> works out, from least to most.</summary>
public enum SkeletonUpdateMode
{
    /// <summary>Nothing: time stands still.</summary>
    Nothing = 0,
    /// <summary>Tracks move on (completion and the rest of the state's events included), event keys are passed silently, nothing is posed.</summary>
    OnlyAnimationStatus = 1,
    /// <summary>Tracks move on and event keys are raised, nothing is posed.</summary>
    OnlyEventTimelines = 2,
    /// <summary>The skeleton is posed, no mesh is built.</summary>
    EverythingExceptMesh = 3,
    /// <summary>Posed and drawn.</summary>
    FullUpdate = 4,
}
