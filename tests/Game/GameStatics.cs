using MarblePeakRun.Game.Level;

namespace MarblePeakRun.Tests.Game;

/// <summary>The hub and the level singletons keep the last scene's values between tests; each scene starts clean.</summary>
internal static class GameStatics
{
    public static void Reset()
    {
        GameManager._UIManager = null;
        GameManager._camera = null;
        GameManager._levelLoad = null;
        GameManager._background = null;
        GameManager._heart = 0;
        GameManager._gotCoin = 0;
        GameManager.isGameOver = false;
        LevelManager.Instance = null;
        CameraController.Instance = null;
        LevelLoader._instance = null;
    }
}
