namespace Kartwheel.Game.Items;

/// <summary>A boost item: its user shoots off at <see cref="speed"/> for the item's lifetime, which is also when the item goes.</summary>
public class Boost : Item
{
    /// <summary>Start speed of the boost.</summary>
    internal float speed = 300f;

    public float Speed => speed;

    protected override void StartUp()
    {
        base.StartUp();
        if (user != null && user.anim != null) user.anim.Boost(speed, lifeTime);
    }

    protected override void FixedUpdate()
    {
        // Rides along with the kart, so its sounds and effects come from where the boost is.
        if (user != null && Live) transform.position = user.transform.position;
    }
}
