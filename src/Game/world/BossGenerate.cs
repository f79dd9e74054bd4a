using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.World;

/// <summary>The boss marker of a castle level: creates the level's boss where it stands, once.</summary>
public class BossGenerate : Behaviour
{
    public Template? boss1;
    public Template? boss2;
    public Template? boss3;
    public Template? boss4;
    public Template? boss5;

    protected override void Awake()
    {
        var loader = LevelLoader._instance;
        int level = loader?.currentLevel ?? 0;
        var boss = BossFor(level);
        if (boss != null)
        {
            Engine.Instantiate(boss, Transform.Position, Transform.Rotation);
        }
        else
        {
            Log.Warning($"BossGenerate on '{GameObject.Name}': no boss template for level {level}");
        }
    }

    /// <summary>Levels 10, 20, 30 and 40 have their own bosses; every other level gets the fifth.</summary>
    public Template? BossFor(int level) => level switch
    {
        10 => boss1,
        20 => boss2,
        30 => boss3,
        40 => boss4,
        _ => boss5,
    };
}
