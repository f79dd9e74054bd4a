using System.Collections;
using System.Numerics;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Game.World;

/// <summary>
/// A block that answers a hit from below: a bonus block gives its item or coin per hit until its
/// hits are used up; a destroyable block without an item breaks (and kills an enemy standing on it),
/// one with an item gives it like a bonus block and shows its used sprite.
/// </summary>
public class Block : Behaviour
{
    public enum BLOCK_TYPE
    {
        DESTROYABLE_BLOCK = 0,
        BONUS_BLOCK = 1,
    }

    public enum BLOCK_SPRITE_TYPE
    {
        TYPE_0 = 0,
        TYPE_1 = 1,
        TYPE_2 = 2,
    }

    public enum ITEM_GENERATE_TYPE
    {
        NONE = 0,
        COIN = 1,
        STAR = 2,
        MUSHROOM = 3,
        FLOWER = 4,
    }

    /// <summary>How far below its centre the block looks for the player's head, and how far apart the three rays stand.</summary>
    public const float PlayerProbeLength = 0.6f;
    public const float PlayerProbeSpread = 0.5f;

    /// <summary>The break effect appears this far above the block's position.</summary>
    public const float BreakEffectHeight = 2.5f;

    /// <summary>Seconds from a coin's hit to its removal.</summary>
    public const float CoinLife = 0.55f;

    public int NumberOfAllowedHits = 3;
    private Animator? _animator;
    public int numberOfHitsLeft;
    public Template? SpawnedObject;
    public Template? effectGenerate;
    public Template? rockObj;
    public BLOCK_TYPE currentBlockType;
    public BLOCK_SPRITE_TYPE currentBlockSpriteType;
    public ITEM_GENERATE_TYPE currentItemGenerateType;
    public Sprite?[] blockSprite = Array.Empty<Sprite?>();
    public Sprite?[] blockSpriteOff = Array.Empty<Sprite?>();
    public Template?[] itemGenerate = Array.Empty<Template?>();
    public Template?[] effectGenerateArr = Array.Empty<Template?>();
    public float delta = 1f;

    /// <summary>Seconds the bump takes (up and back), and the quiet time after it.</summary>
    private const float BumpLeg = 0.05f;
    private const float AfterBump = 0.05f;

    private SpriteRenderer? _renderer;

    // The bump lifts the block off a rising head and brings it back down onto it; that second touch
    // is the same hit, so the block does not answer until a little after the bump.
    private float _answersAgainAt = float.NegativeInfinity;

    /// <summary>Break debris and puffs that may be showing at once, built with the level.</summary>
    public const int EffectsAtOnce = 2;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        _renderer = GetComponent<SpriteRenderer>();
        GetSpawnItem();
        GetEffectGenerate();
        if (effectGenerate != null)
        {
            Engine.Pool.Reserve(effectGenerate, EffectsAtOnce);
        }
        if (SpawnedObject != null && rockObj != null)
        {
            Engine.Pool.Reserve(rockObj, EffectsAtOnce);
        }
        numberOfHitsLeft = NumberOfAllowedHits;
        ReserveItems();
        if (currentBlockType == BLOCK_TYPE.BONUS_BLOCK)
        {
            // The bonus block's own animation owns "Off".
            _animator?.SetBool("Off", NumberOfAllowedHits < 1);
        }
        else
        {
            SetSprite();
        }
    }

    /// <summary>Coins out of blocks that may be in the air at once, built with the level and reused.</summary>
    public const int CoinsAtOnce = 3;

    // The items this block hands out are built with the level: coins (shared by every block, reused
    // once they are gone) and one item of any other kind per hit (they stay in the level once out).
    private void ReserveItems()
    {
        if (SpawnedObject == null || NumberOfAllowedHits < 1)
        {
            return;
        }
        if (currentItemGenerateType == ITEM_GENERATE_TYPE.COIN)
        {
            Engine.Pool.Reserve(SpawnedObject, CoinsAtOnce);
        }
        else
        {
            Engine.Pool.Prebuild(SpawnedObject, NumberOfAllowedHits);
        }
    }

    public void GetSpawnItem()
    {
        int i = (int)currentItemGenerateType - 1;
        SpawnedObject = currentItemGenerateType == ITEM_GENERATE_TYPE.NONE ? null : At(itemGenerate, i);
    }

    public void GetEffectGenerate() => effectGenerate = At(effectGenerateArr, (int)currentBlockSpriteType);

    public void SetSprite()
    {
        if (_animator != null)
        {
            _animator.Enabled = false;
        }
        var sprite = At(blockSprite, (int)currentBlockSpriteType);
        if (_renderer != null && sprite != null)
        {
            _renderer.Sprite = sprite;
        }
    }

    public void SetSpriteOff()
    {
        var sprite = At(blockSpriteOff, (int)currentBlockSpriteType);
        if (_renderer != null && sprite != null)
        {
            _renderer.Sprite = sprite;
        }
    }

    /// <summary>True when a collider on the layer "Player" lies just below the block (three short rays down).</summary>
    public bool CheckPlayerDown()
    {
        var p = Transform.Position;
        var mask = LayerMask.Of(Layers.Player);
        var down = new Vector2(0f, -1f);
        for (int i = -1; i <= 1; i++)
        {
            var origin = new Vector2(p.X + i * PlayerProbeSpread, p.Y);
            if (CommonDebug.RayCast(Engine, origin, down, PlayerProbeLength, mask, Color.Yellow, true))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Kills a contact-damage enemy standing on the block.</summary>
    public virtual void CheckEnemyUp()
    {
        var p = Transform.Position;
        var hit = CommonDebug.RayCast(Engine, new Vector2(p.X, p.Y), new Vector2(0f, 1f), 1f, LayerMask.Of(Layers.Enemies), Color.Yellow, true);
        hit.Collider?.GetComponent<GiveDamageToPlayer>()?.Die();
    }

    /// <summary>The bump: up half a unit and back; a destroyable block then shows its used look.</summary>
    public void Bounce()
    {
        var p = Transform.Position;
        _answersAgainAt = Time.Time + (2f * BumpLeg) + AfterBump;
        RunRoutine(CommonMoveObject.BounceObject(Transform, p, new Vector3(p.X, p.Y + 0.5f, 0f), BumpLeg));
        if (currentBlockType == BLOCK_TYPE.DESTROYABLE_BLOCK)
        {
            RunRoutine(ChangeSprite());
        }
    }

    public IEnumerator ChangeSprite() => DelayedCall<Block>.After(0.05f, this, static b => b.SetSpriteOff());

    public IEnumerator DisableSprite() => DelayedCall<Block>.Start(this, static b =>
    {
        if (b._renderer != null)
        {
            b._renderer.Enabled = false;
        }
    }, 0.15f, static b => b.Engine.Destroy(b.GameObject));

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GetComponent<CharacterController2D>() == null)
        {
            return;
        }
        if (MathF.Abs(Transform.Position.X - other.Transform.Position.X) > delta)
        {
            return;
        }
        if (numberOfHitsLeft == 0 || Time.Time < _answersAgainAt)
        {
            return;
        }
        if (CheckPlayerDown())
        {
            if (currentItemGenerateType != ITEM_GENERATE_TYPE.NONE)
            {
                GiveItem();
            }
            else if (currentBlockType == BLOCK_TYPE.DESTROYABLE_BLOCK)
            {
                Break();
            }
            else
            {
                Bounce();
            }
        }
        if (numberOfHitsLeft == 0 && currentBlockType == BLOCK_TYPE.BONUS_BLOCK)
        {
            CommonAnimator.UpdateAnimatorBool(_animator, "Off", true);
        }
    }

    private void Break()
    {
        CheckEnemyUp();
        AudioManager.Instance.PlayCharacterDestroyBlock();
        var p = Transform.Position;
        if (effectGenerate != null)
        {
            Engine.Pool.Spawn(effectGenerate, new Vector3(p.X, p.Y + BreakEffectHeight, p.Z), Transform.Rotation);
        }
        RunRoutine(DisableSprite());
    }

    private void GiveItem()
    {
        numberOfHitsLeft--;
        var p = Transform.Position;
        SceneObject? item = SpawnedObject != null ? Engine.Pool.SpawnHeld(SpawnedObject, p, Quaternion.Identity) : null;
        Bounce();
        var itemCollider = item?.GetComponent<Collider2D>();
        if (itemCollider != null)
        {
            itemCollider.Enabled = false;
        }
        var audio = AudioManager.Instance;
        if (currentItemGenerateType == ITEM_GENERATE_TYPE.COIN)
        {
            audio?.PlayCharacterHitCoin();
            audio?.PlayCharacterHitBlock();
            GameManager._gotCoin = StoredCount.Add(GameManager._gotCoin, 1);
            if (item != null)
            {
                SpawnRock(item);
                RunRoutine(CommonMoveObject.BounceObject(item.Transform, p, new Vector3(p.X, p.Y + 4f, 0f), 0.25f));
                RunRoutine(DelayedDestroy.After(CoinLife, item));
            }
            return;
        }
        audio?.PlayCharacterHitBlock();
        audio?.PlayMushRoomAppear();
        if (item == null)
        {
            return;
        }
        SpawnRock(item);
        var box = GetComponent<BoxCollider2D>();
        float height = box != null ? box.Size.Y * MathF.Abs(Transform.LossyScale.Y) : 1f;
        float time = currentItemGenerateType == ITEM_GENERATE_TYPE.MUSHROOM ? 0.05f : 0.15f;
        RunRoutine(CommonMoveObject.MoveObject(item.Transform, p, new Vector3(p.X, p.Y + height, 0f), time));
    }

    private void SpawnRock(SceneObject item)
    {
        if (rockObj != null)
        {
            Engine.Pool.Spawn(rockObj, item.Transform.Position, item.Transform.Rotation);
        }
    }

    private static T? At<T>(T?[]? array, int index) where T : class =>
        array != null && index >= 0 && index < array.Length ? array[index] : null;
}
