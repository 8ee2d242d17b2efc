namespace Skeletal;

/// <summary>What happened to a track entry.</summary>
public enum AnimationEventKind
{
    /// <summary>The entry became its track's current entry.</summary>
    Start,
    /// <summary>Another entry replaced it (it may still fade out under the new one).</summary>
    Interrupt,
    /// <summary>It no longer poses the skeleton.</summary>
    End,
    /// <summary>It is finished with and must not be used again; the last event an entry gets.</summary>
    Dispose,
    /// <summary>It played to the end of its animation (each loop, when looping).</summary>
    Complete,
    /// <summary>One of its animation's event keys was passed.</summary>
    Event,
}
