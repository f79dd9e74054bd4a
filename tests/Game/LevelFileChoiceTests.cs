/*
 * Checks how a stored level number becomes a level file, a tile world and a file address. Most
 * tests build a LevelTestHarness, whose constructor stores the number and loads the Game scene,
 * and then look at what the loader took from it; the address tests call static methods with fixed
 * folders and need no scene. The last test joins both halves by reading a real file from folders
 * with awkward names.
 */
using MarblePeakRun.Game.Level;

namespace MarblePeakRun.Tests.Game;

/// <summary>
/// In the table, numbers up to 55 name their own file and higher ones lose 50, so 60 reads
/// Level10.tmx. The world follows from the file number, not the stored one: a number ending in 5
/// gives world 1, and one ending in 0 from 10 to 70 gives world 4. The others give 1 below 20, 2 up
/// to 39, 3 up to 56 and 4 from 61 to 79. From 80 on, and below 0, no world is loaded.
/// </summary>
public class LevelFileChoiceTests
{
    // (stored level, file read, world whose tile set is loaded; 0 = none)
    [Theory]
    [InlineData(0, "Level0.tmx", 1)]
    [InlineData(1, "Level1.tmx", 1)]
    [InlineData(9, "Level9.tmx", 1)]
    [InlineData(10, "Level10.tmx", 4)]
    [InlineData(11, "Level11.tmx", 1)]
    [InlineData(15, "Level15.tmx", 1)]
    [InlineData(19, "Level19.tmx", 1)]
    [InlineData(20, "Level20.tmx", 4)]
    [InlineData(21, "Level21.tmx", 2)]
    [InlineData(25, "Level25.tmx", 1)]
    [InlineData(29, "Level29.tmx", 2)]
    [InlineData(30, "Level30.tmx", 4)]
    [InlineData(31, "Level31.tmx", 2)]
    [InlineData(35, "Level35.tmx", 1)]
    [InlineData(39, "Level39.tmx", 2)]
    [InlineData(40, "Level40.tmx", 4)]
    [InlineData(41, "Level41.tmx", 3)]
    [InlineData(45, "Level45.tmx", 1)]
    [InlineData(49, "Level49.tmx", 3)]
    [InlineData(50, "Level50.tmx", 4)]
    [InlineData(51, "Level51.tmx", 3)]
    [InlineData(54, "Level54.tmx", 3)]
    [InlineData(55, "Level55.tmx", 1)]
    [InlineData(56, "Level6.tmx", 1)]
    [InlineData(59, "Level9.tmx", 1)]
    [InlineData(60, "Level10.tmx", 4)]
    [InlineData(61, "Level11.tmx", 1)]
    [InlineData(69, "Level19.tmx", 1)]
    [InlineData(70, "Level20.tmx", 4)]
    [InlineData(71, "Level21.tmx", 2)]
    [InlineData(73, "Level23.tmx", 2)]
    [InlineData(75, "Level25.tmx", 1)]
    [InlineData(85, "Level35.tmx", 1)]
    [InlineData(89, "Level39.tmx", 2)]
    [InlineData(90, "Level40.tmx", 4)]
    [InlineData(91, "Level41.tmx", 3)]
    [InlineData(95, "Level45.tmx", 1)]
    [InlineData(99, "Level49.tmx", 3)]
    [InlineData(100, "Level50.tmx", 4)]
    [InlineData(101, "Level51.tmx", 3)]
    [InlineData(105, "Level55.tmx", 1)]
    // Beyond the last level the fold still subtracts only once.
    [InlineData(106, "Level56.tmx", 3)]
    [InlineData(110, "Level60.tmx", 4)]
    [InlineData(111, "Level61.tmx", 4)]
    [InlineData(115, "Level65.tmx", 1)]
    [InlineData(120, "Level70.tmx", 4)]
    [InlineData(125, "Level75.tmx", 1)]
    [InlineData(129, "Level79.tmx", 4)]
    [InlineData(130, "Level80.tmx", 0)]
    [InlineData(200, "Level150.tmx", 0)]
    [InlineData(-1, "Level-1.tmx", 0)]
    public void StoredLevelPicksFileAndWorld(int level, string file, int world)
    {
        // No level file is written: the file name and the world are settled when the scene loads,
        // before anything is read.
        using var h = new LevelTestHarness(level, levelText: null);

        // The loader keeps the stored number unfolded, so for level 60 currentLevel is 60 while
        // levelname is Level10.tmx.
        Assert.Equal(level, h.Loader.currentLevel);
        Assert.Equal(file, h.Loader.levelname);
        Assert.Equal(level, GameManager._levelLoad!.levelIndex);
        if (world == 0)
        {
            Assert.Null(h.Loader.World);
            Assert.Empty(h.Loader.tilesList);
        }
        else
        {
            Assert.Equal(world, h.Loader.World);
            Assert.Equal(LevelLoader.TileSetSize, h.Loader.tilesList.Count);
            Assert.Equal($"w{world}_0", h.Loader.tilesList[0]!.Name);
        }
    }

    [Fact]
    public void TheLevelPlayedIsTheOneTheLoaderTookWhileTheStoreMovesOnToTheNext()
    {
        using var h = new LevelTestHarness(7, levelText: null);
        Assert.Equal(7, LevelLoader.LevelPlayed(h.Engine));

        // A clear chooses the next level in the store; the level on screen is still the one played.
        h.Store.SetInt(StoreKeys.CurrentLevel, 8);
        Assert.Equal(7, LevelLoader.LevelPlayed(h.Engine));

        // Without a loader in the scene nothing has taken a number yet: the stored one is the next to play.
        h.Engine.Destroy(h.Loader.GameObject);
        // The step gives the destruction a frame to take effect before the question is asked
        // again.
        h.Runner.Step();
        Assert.Equal(8, LevelLoader.LevelPlayed(h.Engine));
    }

    [Theory]
    [InlineData(StreamingPlatform.Other, "file:///opt/game/content/StreamingAssets/Level3.tmx")]
    [InlineData(StreamingPlatform.Android, "jar:file:///opt/game/content!/assets/Level3.tmx")]
    [InlineData(StreamingPlatform.WebGL, "StreamingAssets/Level3.tmx")]
    [InlineData(StreamingPlatform.MacPlayer, "file:///opt/game/content/Data/StreamingAssets/Level3.tmx")]
    [InlineData(StreamingPlatform.IOS, "file:///opt/game/raw/Level3.tmx")]
    public void FileAddressByPlatform(StreamingPlatform platform, string expected)
    {
        // Both folders are plain strings, so every row runs on any system. Only the iOS row uses
        // the second folder, and the WebGL row uses neither, as its address is relative.
        Assert.Equal(expected, LevelLoader.GetFilePath("Level3.tmx", platform, "/opt/game/content", "/opt/game/raw"));
    }

    // (folder, the system's folder separator, the folder as it stands in a file address)
    [Theory]
    [InlineData(@"C:\Games\Marble Peak\content", '\\', "C:/Games/Marble Peak/content")]
    [InlineData(@"/opt/back\slash/content", '/', "/opt/back%5Cslash/content")]
    [InlineData("/opt/100% #1?/content", '/', "/opt/100%25 %231%3F/content")]
    public void AFolderIsEscapedForAFileAddress(string folder, char separator, string expected)
    {
        // A backslash becomes a slash only where it is the separator; elsewhere it is part of a
        // name and turns into %5C. The percent sign must not be escaped after the others: "#" has
        // to end as %23, not %2523.
        Assert.Equal(expected, StreamingAssetAddress.ToUrlPath(folder, separator));
    }

    [Theory]
    [InlineData("content")]
    [InlineData("my game #2")]
    [InlineData("100% content?")]
    [InlineData("back\\slash")]
    public void DesktopBuildReadsLevelsFromTheInstalledContentFolder(string folderName)
    {
        // The folder names hold characters that mean something in an address, so the read succeeds
        // only if the escaping is undone correctly on the way back to the disk.
        using var h = new LevelTestHarness(3, Tmx.Map(1, 3, Tmx.Layer("Tile Layer 1", "1")), contentFolderName: folderName);

        Assert.StartsWith("file://", h.Loader.GetFilePath("Level3.tmx"));
        h.ReadFile();

        Assert.True(h.Loader.loadLevelDone);
        // Tile number 1 is entry 0 of world 1. In a map three rows high the top row stands at y =
        // 1, and each row below it is one lower.
        Assert.Equal(new[] { "w1_0@0,1" }, h.Created);
    }
}
