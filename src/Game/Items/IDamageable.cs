namespace Kartwheel.Game.Items;

/// <summary>Something items can hurt.</summary>
public interface IDamageable
{
    void Damage(int damage);
}
