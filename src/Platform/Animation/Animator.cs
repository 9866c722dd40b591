using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Animation;

/// <summary>
/// Named parameters that code sets and reads (float, int, bool, trigger), and bindings that turn
/// float parameters into transform motion each LateUpdate. Setting a parameter that does not
/// exist yet creates it with that type; setting it as another type is an error.
/// </summary>
// Poses only: nothing the game reads hangs on its bindings.
[OnlyWhenWatched]
public sealed class Animator : Component
{
    List<AnimatorParameter> parameters = new();
    public List<AnimatorBinding> bindings = new();

    /// <summary>A stable id for a parameter name, to skip hashing the name on every call.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            var h = (int)2166136261;
            foreach (var ch in name) h = (h ^ ch) * 16777619;
            return h;
        }
    }

    public int parameterCount => parameters.Count;

    public bool HasParameter(string name) => IndexOf(StringToHash(name)) >= 0;

    public void AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var id = StringToHash(name);
        var i = IndexOf(id);
        if (i >= 0)
        {
            if (parameters[i].type != type)
                throw new InvalidOperationException($"animator parameter \"{name}\" is a {parameters[i].type}, not a {type}");
            return;
        }
        parameters.Add(new AnimatorParameter { name = name, id = id, type = type, value = defaultValue });
    }

    // ---- floats ----

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);

    public void SetFloat(int id, float value) => SetFloat(id, value, null);

    /// <summary>Moves the parameter toward value, taking about dampTime seconds to settle; deltaTime is this step's time.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
        => SetFloatDamped(Require(StringToHash(name), name, AnimatorParameterType.Float), value, dampTime, deltaTime);

    public void SetFloat(int id, float value, float dampTime, float deltaTime)
        => SetFloatDamped(Require(id, null, AnimatorParameterType.Float), value, dampTime, deltaTime);

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public float GetFloat(int id)
    {
        var i = IndexOf(id);
        return i < 0 ? 0f : parameters[i].value;
    }

    void SetFloat(int id, float value, string? name)
    {
        var i = Require(id, name, AnimatorParameterType.Float);
        var p = parameters[i];
        p.value = value;
        p.velocity = 0f;
        parameters[i] = p;
    }

    void SetFloatDamped(int i, float value, float dampTime, float deltaTime)
    {
        var p = parameters[i];
        if (dampTime <= 0f)
        {
            p.value = value;
            p.velocity = 0f;
        }
        else if (deltaTime > 0f) p.value = MathX.SmoothDamp(p.value, value, ref p.velocity, dampTime, deltaTime);
        parameters[i] = p;
    }

    // ---- ints, bools, triggers ----

    public void SetInteger(string name, int value) => SetRaw(StringToHash(name), name, AnimatorParameterType.Int, value);

    public int GetInteger(string name)
    {
        var i = IndexOf(StringToHash(name));
        return i < 0 ? 0 : (int)parameters[i].value;
    }

    public void SetBool(string name, bool value) => SetRaw(StringToHash(name), name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public bool GetBool(string name)
    {
        var i = IndexOf(StringToHash(name));
        return i >= 0 && parameters[i].value != 0f;
    }

    public void SetTrigger(string name) => SetRaw(StringToHash(name), name, AnimatorParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => SetRaw(StringToHash(name), name, AnimatorParameterType.Trigger, 0f);

    /// <summary>True once for each SetTrigger: reading clears it.</summary>
    public bool ConsumeTrigger(string name)
    {
        var i = IndexOf(StringToHash(name));
        if (i < 0 || parameters[i].type != AnimatorParameterType.Trigger || parameters[i].value == 0f) return false;
        var p = parameters[i];
        p.value = 0f;
        parameters[i] = p;
        return true;
    }

    void SetRaw(int id, string name, AnimatorParameterType type, float value)
    {
        var i = Require(id, name, type);
        var p = parameters[i];
        p.value = value;
        parameters[i] = p;
    }

    // ---- bindings ----

    /// <summary>Turns target by degreesPerUnit × the parameter, from the rotation it has now.</summary>
    public AnimatorBinding BindRotation(string parameter, Transform target, Vector3 degreesPerUnit)
        => Bind(new AnimatorBinding(parameter, target, BindingChannel.LocalRotation, degreesPerUnit));

    /// <summary>Moves target by offsetPerUnit × the parameter, from where it is now.</summary>
    public AnimatorBinding BindPosition(string parameter, Transform target, Vector3 offsetPerUnit)
        => Bind(new AnimatorBinding(parameter, target, BindingChannel.LocalPosition, offsetPerUnit));

    public AnimatorBinding Bind(AnimatorBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        AddParameter(binding.parameter, AnimatorParameterType.Float);
        bindings.Add(binding);
        return binding;
    }

    protected internal override void LateUpdate()
    {
        for (var i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b == null) continue;
            b.Apply(GetFloat(b.ParameterId));
        }
    }

    // ---- lookup ----

    int IndexOf(int id)
    {
        for (var i = 0; i < parameters.Count; i++)
            if (parameters[i].id == id) return i;
        return -1;
    }

    int Require(int id, string? name, AnimatorParameterType type)
    {
        var i = IndexOf(id);
        if (i < 0)
        {
            if (name == null) throw new KeyNotFoundException($"the animator on {gameObject.name} has no parameter with id {id}");
            parameters.Add(new AnimatorParameter { name = name, id = id, type = type });
            return parameters.Count - 1;
        }
        if (parameters[i].type != type)
            throw new InvalidOperationException($"animator parameter \"{parameters[i].name}\" is a {parameters[i].type}, not a {type}");
        return i;
    }
}
