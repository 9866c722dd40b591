namespace Kartwheel.Game.Track;

/// <summary>Something items can hurt.</summary>
public interface IDamageable
{
    void Damage(int damage);
}
