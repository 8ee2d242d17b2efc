using Engine.Physics;

namespace Engine;

public abstract partial class Behaviour
{
    /// <summary>Which physics callbacks this behaviour's type overrides, looked up on first contact.</summary>
    internal PhysicsWorld2D.CallbackInfo? PhysicsCallbacks;

    /// <summary>After the fixed step in which a trigger pair involving this object's collider (or its body's) began to overlap.</summary>
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }

    /// <summary>After every later fixed step in which the trigger pair still overlaps.</summary>
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }

    /// <summary>After the fixed step in which the trigger pair stopped overlapping (or one side left the world).</summary>
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    /// <summary>After the fixed step in which two solid colliders began to touch.</summary>
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }

    /// <summary>After every later fixed step in which they still touch.</summary>
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }

    /// <summary>After the fixed step in which they stopped touching (or one side left the world).</summary>
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
}
