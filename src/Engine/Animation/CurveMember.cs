/*
 * Turns a curve's member text into a writer that puts sampled floats onto an object or component.
 * Resolve does the parsing and the field lookup up front and picks one of the nested writers, so
 * Write has just the value left to convert and store. Writers keep nothing about their target:
 * what must survive between writes lives in the caller's Vector3, which starts from NewState and
 * is passed to Write by reference. The transform writer uses it for Euler angles, with EulerAngles
 * converting to and from quaternions.
 */
using System.Numerics;
using System.Reflection;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>What one curve writes on the component (or object) it is bound to; found once per clip from the type and the member text.</summary>
internal abstract class CurveMember
{
    /// <summary>The scene object's own active flag: the component name the clip file uses for it.</summary>
    public const string ObjectName = "Engine.SceneObject";

    /// <summary>Whether the write goes to the object rather than a component.</summary>
    public virtual bool OnObject => false;

    /// <summary>Whether the written component gets its after-animation callback.</summary>
    public virtual bool NotifiesComponent => true;

    /// <summary>Writes <paramref name="value"/>; <paramref name="state"/> is the binding's own scratch (see <see cref="NewState"/>).</summary>
    public abstract void Write(EngineObject target, float value, ref Vector3 state);

    /// <summary>The scratch a bound target starts with (a transform's Euler angles).</summary>
    public virtual Vector3 NewState(EngineObject target) => default;

    /// <summary>The writer for <paramref name="member"/> of <paramref name="type"/>, or null with the reason.</summary>
    public static CurveMember? Resolve(Type? type, string componentName, string member, out string? reason)
    {
        reason = null;
        // This test must precede the null check below, since Bind passes a null type for the scene
        // object.
        if (componentName == ObjectName)
        {
            if (member == "active") return ActiveMember.Instance;
            reason = $"a scene object's animatable member is 'active', not '{member}'";
            return null;
        }
        if (type is null)
        {
            reason = $"no component type '{componentName}' is registered";
            return null;
        }
        // TryCreate returns null without a reason for text it does not recognise, so other members
        // of a transform go on to the checks below.
        if (typeof(Transform).IsAssignableFrom(type) && TransformMember.TryCreate(member) is { } transformMember) return transformMember;

        // A saved field called "enabled" takes precedence over the behaviour's own switch and is
        // left to FieldMember.
        if (member == "enabled" && typeof(Behaviour).IsAssignableFrom(type) && FieldSchema.Of(type).Find("enabled") is null)
            return EnabledMember.Instance;

        if (member.StartsWith("material.", StringComparison.Ordinal))
        {
            if (!typeof(IAnimatedMaterialProperties).IsAssignableFrom(type))
            {
                reason = $"{componentName} has no per-renderer material values to animate";
                return null;
            }
            return MaterialMember.TryCreate(member["material.".Length..], out reason);
        }
        return FieldMember.TryCreate(type, componentName, member, out reason);
    }

    /// <summary>
    /// Gives the letter's position, or -1 unless the suffix is exactly one of the letters: "y" in
    /// "xyz" is 1, while "", "xy" and "Y" are all -1.
    /// </summary>
    private static int Channel(string suffix, string letters) => suffix.Length == 1 ? letters.IndexOf(suffix[0]) : -1;

    private sealed class ActiveMember : CurveMember
    {
        public static readonly ActiveMember Instance = new();
        public override bool OnObject => true;
        public override bool NotifiesComponent => false;

        public override void Write(EngineObject target, float value, ref Vector3 state)
        {
            // The cast relies on the caller honouring OnObject and passing the scene object
            // instead of a component.
            var obj = (SceneObject)target;
            bool active = value >= 0.5f;
            // SetActive runs on a change alone, so a curve that stays on one side of 0.5 does not
            // call it again with each write.
            if (obj.ActiveSelf != active) obj.SetActive(active);
        }
    }

    private sealed class EnabledMember : CurveMember
    {
        public static readonly EnabledMember Instance = new();
        public override bool NotifiesComponent => false;

        public override void Write(EngineObject target, float value, ref Vector3 state)
        {
            var behaviour = (Behaviour)target;
            bool enabled = value >= 0.5f;
            // As with the active flag, the setter is skipped while the value stays on the same
            // side of 0.5.
            if (behaviour.Enabled != enabled) behaviour.Enabled = enabled;
        }
    }

    private sealed class TransformMember(int what, int axis) : CurveMember
    {
        // what: 0 local position, 1 local scale, 2 local Euler angles (degrees, Z then X then Y).
        public override bool NotifiesComponent => false;

        public static TransformMember? TryCreate(string member)
        {
            // "localPosition.y" splits into what 0 and axis 1. Without a dot there is no axis, so
            // a bare "localPosition" is not matched here.
            int dot = member.LastIndexOf('.');
            if (dot < 0) return null;
            int what = member[..dot] switch { "localPosition" => 0, "localScale" => 1, "localEulerAngles" => 2, _ => -1 };
            int axis = Channel(member[(dot + 1)..], "xyz");
            return what < 0 || axis < 0 ? null : new TransformMember(what, axis);
        }

        public override Vector3 NewState(EngineObject target) => what == 2 ? EulerAngles.FromQuaternion(((Transform)target).LocalRotation) : default;

        public override void Write(EngineObject target, float value, ref Vector3 state)
        {
            var t = (Transform)target;
            switch (what)
            {
                // Reads the whole vector, replaces one axis and stores it back, so curves on the
                // other axes keep their results.
                case 0: t.LocalPosition = With(t.LocalPosition, axis, value); break;
                case 1: t.LocalScale = With(t.LocalScale, axis, value); break;
                default:
                    // The angles are kept by the binding: read back from the rotation they would jump between equivalent triples.
                    state = With(state, axis, value);
                    // The whole rotation is rebuilt from the three kept angles: with state (10,
                    // 20, 0), writing 90 to axis 1 gives (10, 90, 0). The state must therefore
                    // have started from NewState, or the undriven angles would be 0.
                    t.LocalRotation = EulerAngles.ToQuaternion(state);
                    break;
            }
        }

        private static Vector3 With(Vector3 v, int axis, float value)
        {
            v[axis] = value;
            return v;
        }
    }

    private sealed class MaterialMember(string property, int channel, bool colour) : CurveMember
    {
        public override bool NotifiesComponent => false;

        public static MaterialMember? TryCreate(string rest, out string? reason)
        {
            reason = null;
            // Splitting at the last dot lets the property name itself contain dots.
            int dot = rest.LastIndexOf('.');
            string property = dot < 0 ? rest : rest[..dot];
            // Catches both "material." and "material..r", which leave nothing before the channel.
            if (property.Length == 0)
            {
                reason = "a material member names a property: 'material._Color.r', 'material._Glow'";
                return null;
            }
            if (dot < 0) return new MaterialMember(property, -1, false);
            string suffix = rest[(dot + 1)..];
            int rgba = Channel(suffix, "rgba"), xyzw = Channel(suffix, "xyzw");
            if (rgba < 0 && xyzw < 0)
            {
                reason = $"'{suffix}' is no channel of a material property (r, g, b, a for a colour; x, y, z, w for a vector)";
                return null;
            }
            // The two letter sets share no letter, so one index is -1 and the maximum is the real
            // channel. "_Color.b" gives channel 2 as a colour, "_Offset.z" channel 2 as a vector.
            return new MaterialMember(property, Math.Max(rgba, xyzw), rgba >= 0);
        }

        public override void Write(EngineObject target, float value, ref Vector3 state)
        {
            var sink = (IAnimatedMaterialProperties)target;
            if (channel < 0) { sink.SetAnimatedFloat(property, value); return; }
            // One channel cannot be stored alone, so the others come from the current value. If
            // there is none, a colour starts as opaque white: writing 0.2 to red gives (0.2, 1, 1,
            // 1). A vector starts at zero.
            if (!sink.TryGetAnimatedVector(property, out var current)) current = colour ? Vector4.One : Vector4.Zero;
            current[channel] = value;
            if (colour) sink.SetAnimatedColor(property, new Color(current.X, current.Y, current.Z, current.W));
            else sink.SetAnimatedVector(property, current);
        }
    }

    private sealed class FieldMember(FieldInfo field, int kind, int channel) : CurveMember
    {
        // kind: 0 float, 1 double, 2 int, 3 long, 4 bool, 5 Color, 6 Color32, 7 Vector2, 8 Vector3, 9 Vector4.
        public static FieldMember? TryCreate(Type type, string componentName, string member, out string? reason)
        {
            reason = null;
            int dot = member.IndexOf('.');
            string name = dot < 0 ? member : member[..dot];
            string? suffix = dot < 0 ? null : member[(dot + 1)..];
            var saved = FieldSchema.Of(type).Find(name);
            if (saved is null)
            {
                reason = $"{componentName} has no saved field '{name}'";
                return null;
            }
            var fieldType = saved.Field.FieldType;
            // The position in Kinds is the kind number. The match is on the exact type, so an enum
            // field gives -1 and is refused even though it is stored as an integer.
            int kind = Array.IndexOf(Kinds, fieldType);
            if (kind < 0)
            {
                reason = $"the field '{name}' of {componentName} is a {fieldType.Name}, which a curve cannot drive (float, int, bool, colour and vector fields can)";
                return null;
            }
            string letters = kind switch { 5 or 6 => "rgba", 7 => "xy", 8 => "xyz", 9 => "xyzw", _ => "" };
            // Scalar kinds have no letters and must come without a suffix; the remaining kinds
            // must name one channel.
            if (letters.Length == 0)
            {
                if (suffix is null) return new FieldMember(saved.Field, kind, -1);
                reason = $"the field '{name}' of {componentName} is a {fieldType.Name} and has no member '{suffix}'";
                return null;
            }
            int channel = suffix is null ? -1 : Channel(suffix, letters);
            if (channel < 0)
            {
                reason = $"the field '{name}' of {componentName} is a {fieldType.Name}: name one of its channels ({string.Join(", ", letters.ToCharArray())}), as in '{name}.{letters[^1]}'";
                return null;
            }
            return new FieldMember(saved.Field, kind, channel);
        }

        /// <summary>
        /// The order is binding: the letters chosen in TryCreate and the arms in Write both go by
        /// these positions, so a new type needs a matching entry in each.
        /// </summary>
        private static readonly Type[] Kinds =
            [typeof(float), typeof(double), typeof(int), typeof(long), typeof(bool), typeof(Color), typeof(Color32), typeof(Vector2), typeof(Vector3), typeof(Vector4)];

        public override void Write(EngineObject target, float value, ref Vector3 state)
        {
            // Each arm boxes the field's own type for SetValue. Whole numbers round halves away
            // from zero (2.5 becomes 3, -2.5 becomes -3), and bools switch at 0.5. Colours and
            // vectors are read first, so that channels this curve does not drive keep their
            // values.
            object boxed = kind switch
            {
                0 => value,
                1 => (double)value,
                2 => (int)Math.Clamp(Math.Round(value, MidpointRounding.AwayFromZero), int.MinValue, int.MaxValue),
                3 => (long)Math.Round(value, MidpointRounding.AwayFromZero),
                4 => value >= 0.5f,
                5 => WithChannel(((Color)field.GetValue(target)!).ToVector4(), value) is var c ? new Color(c.X, c.Y, c.Z, c.W) : default,
                6 => WithChannel(((Color)(Color32)field.GetValue(target)!).ToVector4(), value) is var c32 ? (Color32)new Color(c32.X, c32.Y, c32.Z, c32.W) : default,
                7 => WithChannel2((Vector2)field.GetValue(target)!, value),
                8 => WithChannel3((Vector3)field.GetValue(target)!, value),
                _ => WithChannel((Vector4)field.GetValue(target)!, value),
            };
            field.SetValue(target, boxed);
        }

        /// <summary>
        /// The vector arrives as a copy, so the changed one has to be returned. TryCreate has
        /// already limited channel to the letters of the field's type.
        /// </summary>
        private Vector4 WithChannel(Vector4 v, float value) { v[channel] = value; return v; }
        private Vector2 WithChannel2(Vector2 v, float value) { v[channel] = value; return v; }
        private Vector3 WithChannel3(Vector3 v, float value) { v[channel] = value; return v; }
    }
}

/// <summary>Euler angles in degrees, applied Z first, then X, then Y.</summary>
internal static class EulerAngles
{
    private const float ToRadians = MathF.PI / 180f;

    /// <summary>
    /// The library call takes yaw, pitch, roll, hence the order Y, X, Z.
    /// </summary>
    public static Quaternion ToQuaternion(Vector3 degrees)
        => Quaternion.CreateFromYawPitchRoll(degrees.Y * ToRadians, degrees.X * ToRadians, degrees.Z * ToRadians);

    /// <summary>
    /// X comes back between -90 and 90, so the triple can differ from the one that made the
    /// rotation: (100, 0, 0) returns as about (80, 180, 180), up to the sign of the 180s. This is
    /// why TransformMember keeps its angles instead of reading them back on each write.
    /// </summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        // Rounding can push the sine slightly past 1, where Asin would return NaN.
        float sinX = Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f);
        float x = MathF.Asin(sinX);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(x, y, z) / ToRadians;
    }
}
