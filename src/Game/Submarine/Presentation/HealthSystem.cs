using Engine;

namespace Game.Submarine;

/// <summary>
/// The submarine's health and death. Nothing in the game deals damage yet; the paths are whole so
/// that a hazard can be added without touching the submarine.
/// </summary>
public sealed class HealthSystem : Behaviour
{
    public float maxHealth = 100f;

    public float CurrentHealth { get; private set; }
    public bool IsDead { get; private set; }
    public float MaxHealth => maxHealth;

    public event Action<float, float>? OnHealthChange;
    public event Action? OnDead;

    public void Init()
    {
        IsDead = false;
        CurrentHealth = maxHealth;
        OnHealthChange?.Invoke(maxHealth, maxHealth);
    }

    public void TakeDamage(float amount)
    {
        if (amount <= 0f || IsDead) return;
        CurrentHealth = MathF.Max(0f, CurrentHealth - amount);
        OnHealthChange?.Invoke(CurrentHealth, maxHealth);
        if (CurrentHealth <= 0f && !IsDead)
        {
            IsDead = true;
            OnDead?.Invoke();
        }
    }

    public void Heal(float amount)
    {
        if (amount <= 0f || IsDead) return;
        CurrentHealth = MathF.Min(maxHealth, CurrentHealth + amount);
        OnHealthChange?.Invoke(CurrentHealth, maxHealth);
    }

    public void Die()
    {
        if (IsDead) return;
        IsDead = true;
        OnDead?.Invoke();
    }
}
