using Engine;
using Engine.Physics;

/// <summary>Forwards 2D collision starts on its object to <see cref="OnCollisionEnter"/>.</summary>
public class ColliderAgent : Behaviour
{
    public Action<Collision2D>? OnCollisionEnter;

    protected override void OnCollisionEnter2D(Collision2D collision) => OnCollisionEnter?.Invoke(collision);

    protected override void OnDestroy() => OnCollisionEnter = null;
}
