using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Particles;
using Engine.Rendering;

/// <summary>Pulls the particles of the particle system on its object toward <see cref="target"/> once they have lived
/// <see cref="attractByLifetimePrecent"/> of their lives, fades them near it and removes them on arrival.</summary>
/// <remarks>Positions are compared with the target's world position, so the system simulates in world space. Each
/// particle removed at the target raises <see cref="onFocus"/> and plays "Focus" on the target's animation-state player.</remarks>
public class ParticleAttractor : Behaviour
{
    public enum AttractMode
    {
        Lerp = 0,
        Slerp = 1,
    }

    public AttractMode attractMode = AttractMode.Lerp;
    public Transform? target;

    /// <summary>Attraction strength by life fraction (1 throughout when none).</summary>
    public AnimationCurve? speedCurve;

    public float attractByLifetimePrecent = 1f;
    public float killByDistance = 0.1f;
    public float startFadeByDistance = 1f;
    public Action? onFocus;

    private ParticleSystem? ps;
    private Particle[] m_Particles = [];
    private int _numParticlesAlive;
    private Animator? _targetAnim;

    protected override void Start()
    {
        ps = GetComponent<ParticleSystem>();
        _targetAnim = target is not null && IsAlive(target) ? target.SceneObject.GetComponent<Animator>() : null;
        if (ps is not null) m_Particles = new Particle[Math.Max(1, ps.main.maxParticles)];
    }

    protected override void LateUpdate()
    {
        if (target is null || !IsAlive(target) || ps is null || !IsAlive(ps)) return;
        if (m_Particles.Length < ps.main.maxParticles) m_Particles = new Particle[ps.main.maxParticles];
        _numParticlesAlive = ps.GetParticles(m_Particles);
        var goal = target.Position;
        for (int i = 0; i < _numParticlesAlive; i++)
        {
            ref var p = ref m_Particles[i];
            if (!(p.StartLifetime > 0f)) continue;
            float f = (p.StartLifetime - p.RemainingLifetime) / p.StartLifetime;
            if (!(f > attractByLifetimePrecent)) continue;
            float k = f * (speedCurve is not null ? speedCurve.Evaluate(f) : 1f);
            p.Position = attractMode == AttractMode.Lerp
                ? p.Position + Math.Clamp(k, 0f, 1f) * (goal - p.Position)
                : Slerp(p.Position, goal, Math.Clamp(k, 0f, 1f));
            float d = Vector3.Distance(p.Position, goal);
            if (d < startFadeByDistance && startFadeByDistance > 0f)
            {
                float a = MathF.Pow(d / startFadeByDistance, 4f) * 255f;
                p.StartColor = new Color32(p.StartColor.R, p.StartColor.G, p.StartColor.B, (byte)(int)a);
            }
            if (d < killByDistance)
            {
                p.RemainingLifetime = 0f;
                onFocus?.Invoke();
                if (_targetAnim is not null && IsAlive(_targetAnim)) _targetAnim.Play("Focus");
            }
        }
        ps.SetParticles(m_Particles, _numParticlesAlive);
    }

    /// <summary>Spherical interpolation of two points taken as vectors from the origin: the direction turns, the length blends.</summary>
    public static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        float la = from.Length(), lb = to.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(from, to, t);
        var a = from / la;
        var b = to / lb;
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        var rel = b - a * dot;
        Vector3 dir;
        if (rel.LengthSquared() < 1e-12f) dir = dot > 0f ? a : Vector3.Lerp(a, b, t);
        else dir = a * MathF.Cos(theta) + Vector3.Normalize(rel) * MathF.Sin(theta);
        return dir * (la + (lb - la) * t);
    }
}
