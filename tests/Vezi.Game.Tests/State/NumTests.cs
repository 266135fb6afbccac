/*
 * Checks that Num writes floats as plain decimal text of at most seven significant digits, gives
 * whole numbers and flags a single form, and reads decimals written with a point but not with a
 * comma.
 */
using Vezi.Game.State;

namespace Vezi.Game.Tests.State;

public class NumTests
{
    [Theory]
    [InlineData(3.5f, "3.5")]
    [InlineData(12f, "12")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-3.15f, "-3.15")]
    [InlineData(0f, "0")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(123456789f, "123456800")]
    [InlineData(1e7f, "10000000")]
    [InlineData(9999999f, "9999999")]
    [InlineData(-9999999f, "-9999999")]
    [InlineData(-240f, "-240")]
    [InlineData(3e20f, "300000000000000000000")]
    [InlineData(0.00001234567f, "0.00001234567")]
    [InlineData(1e-7f, "0.0000001")]
    [InlineData(179.99998f, "180")]
    [InlineData(100.5f, "100.5")]
    public void Decimals_are_written_in_general_form_with_seven_digits_and_no_exponent(float value, string text)
    {
        Assert.Equal(text, Num.Text(value));
        Assert.True(Num.TryParse(text, out float back));
        // The text parses back to the value rounded to seven digits, not to the value itself:
        // 179.99998 is written as "180" and comes back as 180.
        Assert.Equal(float.Parse(value.ToString("G7", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture), back);
    }

    [Fact]
    public void Whole_numbers_and_flags_have_one_form()
    {
        // Negative zero must lose its sign, so that zero has one text.
        Assert.Equal(("-42", "True", "False", "0"), (Num.Text(-42), Num.Text(true), Num.Text(false), Num.Text(-0f)));
        Assert.False(Num.TryParse("3,5", out float _));
    }
}
