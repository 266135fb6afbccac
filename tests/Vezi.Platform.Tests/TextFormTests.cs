/*
 * Feeds short strings to the parsers for vectors and colours and to the path check, and compares
 * both the yes-or-no answer and the value handed out. A refused number text must also leave the
 * default value behind, so callers never see a half-read vector.
 */
using System.Numerics;
using Vezi.Platform;

namespace Vezi.Platform.Tests;

/// <summary>The text forms content writes numbers and paths in, read in place: what each accepts and refuses.</summary>
public class TextFormTests
{
    /// <summary>
    /// A null expectation means the text must be refused. The last row has 100,000 numbers, a very
    /// long text that must be refused like "1,2,3,4".
    /// </summary>
    public static TheoryData<string, float[]?> Vectors => new()
    {
        { "1,2,3", [1, 2, 3] },
        { " 1 , -2.5 ,3e2 ", [1, -2.5f, 300] },
        { "1,2", null },
        { "1,2,3,4", null },
        { "1,2,", null },
        { ",1,2", null },
        { "1,,2", null },
        { "", null },
        { "1;2;3", null },
        { "1,2,x", null },
        { string.Join(",", Enumerable.Repeat("1", 100_000)), null },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void A_vector_is_three_numbers_between_commas(string text, float[]? expected)
    {
        bool ok = TextValues.TryParseVector3(text, out var v);
        Assert.Equal(expected != null, ok);
        Assert.Equal(expected is { } e ? new Vector3(e[0], e[1], e[2]) : default, v);
    }

    [Theory]
    [InlineData("0.5,1", 0.5f, 1f, true)]
    [InlineData("0.5", 0f, 0f, false)]
    [InlineData("0.5,1,2", 0f, 0f, false)]
    public void A_flat_vector_is_two_numbers(string text, float x, float y, bool ok)
    {
        Assert.Equal(ok, TextValues.TryParseVector2(text, out var v));
        Assert.Equal(new Vector2(x, y), v);
    }

    [Theory]
    [InlineData("1,0.5,0", 1f, 0.5f, 0f, 1f, true)]
    [InlineData("1,0.5,0,0.25", 1f, 0.5f, 0f, 0.25f, true)]
    [InlineData("1,0.5", 0f, 0f, 0f, 0f, false)]
    [InlineData("1,0.5,0,0.25,1", 0f, 0f, 0f, 0f, false)]
    [InlineData("1,0.5,red", 0f, 0f, 0f, 0f, false)]
    public void A_colour_is_three_numbers_or_four_and_is_opaque_without_the_fourth(string text, float r, float g, float b, float a, bool ok)
    {
        // With three numbers the fourth comes out as 1, so "1,0.5,0" gives alpha 1. A refused text
        // gives four zeros, not an opaque black.
        Assert.Equal(ok, TextValues.TryParseColor(text, out var c));
        Assert.Equal(new Color(r, g, b, a), c);
    }

    /// <summary>
    /// Only a whole segment of "." or ".." is refused, so "..window" and ".hidden" pass. A
    /// backslash separates segments just as a slash does.
    /// </summary>
    [Theory]
    [InlineData("UI/window", true)]
    [InlineData("UI/..window", true)]
    [InlineData("UI/.hidden", true)]
    [InlineData("UI/./window", false)]
    [InlineData("UI/../window", false)]
    [InlineData("UI\\..\\window", false)]
    [InlineData("..", false)]
    [InlineData("UI/.", false)]
    [InlineData("UI/..", false)]
    public void A_path_may_not_step_out_of_its_folder(string path, bool safe)
    {
        Assert.Equal(safe, Resources.IsSafe(path, out var why));
        Assert.Equal(safe ? "" : "it steps out of its folder", why);
    }
}
