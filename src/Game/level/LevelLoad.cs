/*
 * Keeps a level's shared references and values in one component, which Awake publishes through
 * GameManager._levelLoad. Before Awake runs, the flags, map name and level number here are not yet
 * settled.
 */
using System.Numerics;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// The level catalogue: scene-set references to the templates of every object kind, with a few
/// level-wide values. Building the level goes through the world tile sets, not through this.
/// </summary>
public sealed class LevelLoad : Behaviour
{
    /// <summary>
    /// Awake leaves the template references as they were set; one left unset stays null, so check
    /// before instantiating it.
    /// </summary>
    public Template? coin;
    public Template? player;
    public Template? bonusBlock;
    public Template? checkpoint;
    public Template? destroyableBlock;
    public Template? finish;
    public Template? hiddenBlock;
    public Template? enemyObstacle;
    public Template? verticalPlatform;
    public Template? horizontalPlatform;
    public Template? zigzagPlatform;
    public Template? gravityPlatform;
    public Template? trampoline;
    public Template? standDestroyBlock;
    public Template? beetle;
    public Template? snail;
    public Template? frog;
    public Template? vBird;
    public Template? cactus;
    public Template? seaFish;
    public Template? crab;
    public Template? octopus;
    public Template? bird;
    public Template? fireball;
    public Template? saw;
    public Template? chain;
    public Template? skeleton1;
    public Template? skeleton2;
    public Template? skeleton3;
    public Template? skeleton4;
    public Template? spider;
    public Template? turtle;
    public Template? ffishPre;
    public Template? hedgehog;
    public Template? water;

    public Material? defaultMaterial;

    public int sortingOrder;

    /// <summary>
    /// These positions are zero until set, so an unset one looks the same as a real point at the
    /// origin.
    /// </summary>
    public Vector3 fallPosition;
    public Vector3 spawnPosition;
    public Vector3 playerSpawnPosition;
    public Vector3 exitPosition;
    public Vector3 firstEnemyObstaclePosition = Vector3.Zero;

    /// <summary>
    /// Awake resets both sea flags and the map name, so values given to them earlier are lost.
    /// </summary>
    public bool isSea;
    public bool isCreateSea;
    public string mapName = string.Empty;

    /// <summary>The stored level number of this level.</summary>
    public int levelIndex;

    protected override void Awake()
    {
        GameManager._levelLoad = this;
        isSea = false;
        isCreateSea = false;
        mapName = string.Empty;
        // Either wake order works: LevelPlayed gives the loader's number once it has woken, else
        // the stored one it will take. With 7 stored, both give 7, and a later clear that stores 8
        // leaves this at 7.
        levelIndex = LevelLoader.LevelPlayed(Engine);
    }
}
