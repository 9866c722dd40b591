using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Animation;

/// <summary>
/// Moves a transform in proportion to a float parameter, for example a driver figure that leans
/// by "Steer". The pose the transform had when bound is its rest pose.
/// </summary>
[Serializable]
public sealed class AnimatorBinding
{
    public string parameter = "";
    public Transform? target;
    public BindingChannel channel;
    /// <summary>Change per unit of the parameter (degrees for rotation).</summary>
    public Vector3 perUnit;
    /// <summary>The parameter is held within these before it is applied.</summary>
    public float minValue = float.NegativeInfinity;
    public float maxValue = float.PositiveInfinity;
    public Vector3 restPosition;
    public Quaternion restRotation = Quaternion.Identity;
    public Vector3 restScale = Vector3.One;

    [NonSerialized] string? hashedName;
    [NonSerialized] int hash;

    public AnimatorBinding() { }

    /// <summary>The parameter's id, hashed again only when the name changes.</summary>
    internal int ParameterId
    {
        get
        {
            if (!ReferenceEquals(hashedName, parameter))
            {
                hash = Animator.StringToHash(parameter);
                hashedName = parameter;
            }
            return hash;
        }
    }

    public AnimatorBinding(string parameter, Transform target, BindingChannel channel, Vector3 perUnit)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(target);
        this.parameter = parameter;
        this.target = target;
        this.channel = channel;
        this.perUnit = perUnit;
        CaptureRest();
    }

    /// <summary>Takes the target's current local pose as the pose at parameter value 0.</summary>
    public void CaptureRest()
    {
        if (target == null) return;
        restPosition = target.localPosition;
        restRotation = target.localRotation;
        restScale = target.localScale;
    }

    internal void Apply(float value)
    {
        var t = target;
        if (t == null) return;
        var v = MathX.Clamp(value, minValue, maxValue);
        switch (channel)
        {
            case BindingChannel.LocalRotation:
                t.localRotation = restRotation * MathX.Euler(perUnit * v);
                break;
            case BindingChannel.LocalPosition:
                t.localPosition = restPosition + perUnit * v;
                break;
            case BindingChannel.LocalScale:
                t.localScale = restScale + perUnit * v;
                break;
        }
    }
}
