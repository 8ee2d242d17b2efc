namespace Engine;

/// <summary>The steps of a frame, in the order <see cref="FrameLoop"/> runs them.</summary>
public enum FramePhase
{
    /// <summary>1. Input polled into this frame's state.</summary>
    Input,
    /// <summary>2. After each fixed step's FixedUpdate: physics and its trigger callbacks.</summary>
    FixedStep,
    /// <summary>3. Start for new behaviours, then Update (hooks run after Update).</summary>
    Update,
    /// <summary>4. Routines resumed.</summary>
    Routines,
    /// <summary>5. Work posted to the main thread (network events, HTTP continuations).</summary>
    MainThreadQueue,
    /// <summary>6. The asset-package operation scheduler.</summary>
    Operations,
    /// <summary>7. Animations advanced and their events raised.</summary>
    Animation,
    /// <summary>8. LateUpdate (hooks run after it).</summary>
    LateUpdate,
    /// <summary>9. Deferred destroys.</summary>
    Destroy,
    /// <summary>10. Before-render hooks, then layout and graphic rebuilds.</summary>
    BeforeRender,
    /// <summary>11. Drawing (desktop host only).</summary>
    Render,
}
