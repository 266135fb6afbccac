namespace Vezi.Game.Tests.Ui;

/// <summary>The landscape screens a player plays on, from the 4:3 tablet to the 21:9 phone as the boot caps it to 1920 wide.</summary>
public static class LandscapeShapes
{
    public static readonly IReadOnlyList<(string Shape, int Width, int Height)> All =
    [
        ("4:3", 1024, 768), ("5:4", 1280, 1024), ("16:10", 1280, 800), ("16:9", 1280, 720), ("5:3", 800, 480),
        ("20:9 capped", 1920, 864), ("21:9 capped", 1920, 810),
    ];
}
