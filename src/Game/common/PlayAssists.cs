using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Game.Common;

/// <summary>
/// Help the player can ask for in the options; all off by default, so the game plays as designed.
/// Kept in the settings store under "Assist.*"; values that are not ones the options offer read as off.
/// </summary>
public sealed record PlayAssists(bool JumpBuffer, bool CoyoteJump, int GameSpeedPercent, bool KeepRunSpeed)
{
    public const string JumpBufferKey = "Assist.JumpBuffer";
    public const string CoyoteJumpKey = "Assist.CoyoteJump";
    public const string GameSpeedKey = "Assist.GameSpeed";
    public const string KeepRunSpeedKey = "Assist.KeepRunSpeed";

    /// <summary>A jump pressed up to this many frames before landing still jumps on landing.</summary>
    public const int JumpBufferFrames = 6;

    /// <summary>A jump pressed up to this many frames after walking off a ledge still jumps.</summary>
    public const int CoyoteFrames = 6;

    /// <summary>The game speeds on offer, in percent.</summary>
    public static readonly int[] GameSpeeds = { 50, 75, 100 };

    public static readonly PlayAssists Off = new(false, false, 100, false);

    public float GameSpeed => GameSpeedPercent / 100f;

    public static PlayAssists Read(IIntStore settings) => new(
        settings.GetInt(JumpBufferKey) == 1,
        settings.GetInt(CoyoteJumpKey) == 1,
        ReadSpeed(settings),
        settings.GetInt(KeepRunSpeedKey) == 1);

    public void Write(IIntStore settings)
    {
        settings.SetInt(JumpBufferKey, JumpBuffer ? 1 : 0);
        settings.SetInt(CoyoteJumpKey, CoyoteJump ? 1 : 0);
        settings.SetInt(GameSpeedKey, Array.IndexOf(GameSpeeds, GameSpeedPercent) >= 0 ? GameSpeedPercent : 100);
        settings.SetInt(KeepRunSpeedKey, KeepRunSpeed ? 1 : 0);
    }

    private static int ReadSpeed(IIntStore settings)
    {
        if (!settings.HasKey(GameSpeedKey))
        {
            return 100;
        }
        int v = settings.GetInt(GameSpeedKey);
        return Array.IndexOf(GameSpeeds, v) >= 0 ? v : 100;
    }
}
