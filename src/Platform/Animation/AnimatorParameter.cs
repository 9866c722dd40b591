namespace Kartwheel.Platform.Animation;

/// <summary>One named parameter of an animator, with the speed its damped value is moving at.</summary>
internal struct AnimatorParameter
{
    public string name;
    public int id;
    public AnimatorParameterType type;
    public float value;
    public float velocity;
}
