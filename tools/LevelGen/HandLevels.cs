namespace FlipBox.LevelGen;

/// <summary>The hand-made opening levels. Rows run from the far edge down, columns from the left;
/// '.' gap, '#' floor, 'S' start, 'G' goal.</summary>
internal static class HandLevels
{
    /// <summary>Level 1: the first tutorial level only takes swipes to the right.</summary>
    public static readonly Layout RightOnly = Layout.FromArt(
        "......",
        "......",
        "......",
        "#####.",
        "S##G#.",
        "#####.",
        "......",
        "......",
        "......");

    /// <summary>Level 2: the second tutorial level scripts Right, Right, Down, Down.</summary>
    public static readonly Layout RightRightDownDown = Layout.FromArt(
        "......",
        "####..",
        "S###..",
        "..##..",
        "..##..",
        "..#G..",
        "......",
        "......",
        "......");

    /// <summary>Levels 3 to 5: a turn, a goal at the end of a pocket, a narrow bridge.</summary>
    public static readonly Layout[] Opening =
    [
        Layout.FromArt(
            "......",
            "......",
            "#G##..",
            "#####.",
            "..####",
            "...###",
            "...#S#",
            "...###",
            "......"),
        Layout.FromArt(
            "......",
            "####..",
            "#S##..",
            "######",
            "######",
            "..##..",
            "...#..",
            "...#..",
            "...G.."),
        Layout.FromArt(
            ".###..",
            ".#S#..",
            ".###..",
            "..#...",
            "..#...",
            "..#...",
            "######",
            "######",
            "#####G"),
    ];
}
