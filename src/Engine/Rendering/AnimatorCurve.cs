using System.Reflection;

namespace Engine;

/// <summary>
/// A curve that an animator state drives while it plays: the float field or property
/// <see cref="member"/> of the component <see cref="component"/> (full or short type name) on
/// the animator's object, or element <see cref="index"/> of a float array member.
/// </summary>
public sealed class AnimatorCurve
{
    private Component? _target;
    private MemberInfo? _member;

    public string component { get; set; } = "";
    public string member { get; set; } = "";
    /// <summary>The array element the curve writes; -1 when the member is a float itself.</summary>
    public int index { get; set; } = -1;
    public AnimationCurve curve { get; set; } = new();

    /// <summary>Writes the curve's value at <paramref name="time"/>; the component it wrote, or null when there is none to write.</summary>
    internal Component? Apply(GameObject owner, float time)
    {
        if (!Bind(owner)) return null;
        float value = curve.Evaluate(time);
        switch (_member)
        {
            case FieldInfo { FieldType.IsArray: true } field when field.GetValue(_target) is float[] values && index >= 0 && index < values.Length:
                values[index] = value;
                break;
            case FieldInfo field when field.FieldType == typeof(float):
                field.SetValue(_target, value);
                break;
            case PropertyInfo property when property.PropertyType == typeof(float) && property.CanWrite:
                property.SetValue(_target, value);
                break;
            default:
                return null;
        }
        return _target;
    }

    private bool Bind(GameObject owner)
    {
        if (_target is { IsAlive: true } && _member is not null) return true;
        _target = owner.GetComponents<Component>().FirstOrDefault(c => c.GetType().FullName == component || c.GetType().Name == component);
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public;
        _member = _target is null ? null : (MemberInfo?)_target.GetType().GetField(member, Flags) ?? _target.GetType().GetProperty(member, Flags);
        return _target is not null && _member is not null;
    }
}
