using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.World;

/// <summary>A coin in the level: one coin to the level's counter when the player touches it.</summary>
public class Coin : Behaviour
{
    public Template? Effect;
    public int PointsToAdd = 10;

    /// <summary>Sparkles that may be showing at once along a row of coins, built with the level.</summary>
    public const int EffectsAtOnce = 4;

    protected override void Awake()
    {
        if (Effect != null)
        {
            Engine.Pool.Reserve(Effect, EffectsAtOnce);
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GetComponent<Player>() == null)
        {
            return;
        }
        GameManager._gotCoin = StoredCount.Add(GameManager._gotCoin, 1);
        AudioManager.Instance.PlayCharacterHitCoin();
        GameObject.SetActive(false);
        if (Effect != null)
        {
            Engine.Pool.Spawn(Effect, Transform.Position, Transform.Rotation);
        }
    }
}
