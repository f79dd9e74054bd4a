using System.Numerics;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Tests.Game.World;

/// <summary>Small builders of damage-taking and damage-giving objects on top of the player scene.</summary>
internal static class DamageScene
{
    /// <summary>A still hazard: a trigger box on the layer "Hazards" with contact damage.</summary>
    public static GiveDamageToPlayer Hazard(this PlayerScene s, Vector2 at, int damage = 100, int layer = Layers.Hazards)
    {
        var e = s.Engine;
        e.BeginBatch();
        try
        {
            var o = e.CreateObject("Saw");
            o.Layer = layer;
            o.Transform.Position = new Vector3(at, 0f);
            var box = o.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(0.8f, 0.8f);
            box.IsTrigger = true;
            var g = o.AddComponent<GiveDamageToPlayer>();
            g.DamageToGive = damage;
            return g;
        }
        finally
        {
            e.EndBatch();
        }
    }

    /// <summary>An enemy with hit points, a sprite, a collider and optionally an animator with "Die" and a fall.</summary>
    public static Health Enemy(this PlayerScene s, Vector2 at, int hp, bool dieAnimation = false, float? fallSpeed = null,
        bool controller = false)
    {
        var e = s.Engine;
        e.BeginBatch();
        try
        {
            var o = e.CreateObject("Enemy");
            o.Layer = Layers.Enemies;
            o.Transform.Position = new Vector3(at, 0f);
            o.AddComponent<SpriteRenderer>().Material.Color = new Color(0.5f, 0.6f, 0.7f, 1f);
            o.AddComponent<BoxCollider2D>().Size = new Vector2(0.9f, 0.9f);
            if (dieAnimation)
            {
                o.AddComponent<Animator>().AddParameter("Die", AnimatorParameterType.Bool);
            }
            if (controller)
            {
                o.AddComponent<CharacterController2D>().PlatformMask = LayerMask.Of(Layers.Platforms);
            }
            o.AddComponent<GiveDamageToPlayer>();
            if (fallSpeed is float f)
            {
                o.AddComponent<FallDown>().speedFall = f;
            }
            var h = o.AddComponent<Health>();
            h.InitialHealth = hp;
            return h;
        }
        finally
        {
            e.EndBatch();
        }
    }

    /// <summary>A still character box on the layer "Player" (a controller, switched off, marks it as a character).</summary>
    public static SceneObject Body(this PlayerScene s, Vector2 at)
    {
        var e = s.Engine;
        e.BeginBatch();
        try
        {
            var o = e.CreateObject("Player");
            o.Layer = Layers.Player;
            o.Transform.Position = new Vector3(at, 0f);
            o.AddComponent<BoxCollider2D>().Size = new Vector2(0.75f, 0.95f);
            o.AddComponent<CharacterController2D>().Enabled = false;
            return o;
        }
        finally
        {
            e.EndBatch();
        }
    }
}
