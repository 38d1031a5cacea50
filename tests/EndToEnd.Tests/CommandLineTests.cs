/*
 * Checks how CommandLine.Parse turns an argument array into typed options and how it refuses bad
 * input. The tests call the parser directly, start no game and share no state, so their order does
 * not matter. Accepted values are read back from the returned object, while refused ones must
 * surface as a CommandLineException.
 */
using RaceGame;

namespace EndToEnd.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Options_LandInTheirFields()
    {
        // Mixes both ways of giving a value, as the next argument and after an equals sign; "asia
        // 1" must stay one value despite its space.
        var o = CommandLine.Parse(new[]
        {
            "--headless", "--seconds", "2.5", "--fixed-dt=0.02", "--width", "800", "--race", "asia 1", "--vehicle", "4", "--bots", "0", "--autopilot",
            "--ai-level", "Expert",
        });
        Assert.True(o.Headless);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(0.02, o.FixedDt);
        Assert.Equal(800, o.Width);
        Assert.Equal("asia 1", o.Race);
        Assert.Equal(4, o.Vehicle);
        Assert.Equal(0, o.Bots);
        Assert.True(o.Autopilot);
        Assert.Equal(RacingKit.AiLevel.Expert, o.AiLevel);
        // A level can also be given by number: 0 is Beginner, while 4 is refused below.
        Assert.Equal(RacingKit.AiLevel.Beginner, CommandLine.Parse(new[] { "--ai-level", "0" }).AiLevel);
    }

    /// <summary>
    /// Both ends of the accepted range; their neighbours, -1 and 9, are among the bad values below.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("8")]
    public void VehicleOption_AcceptsEveryCarOfTheGarage(string vehicle) =>
        Assert.Equal(int.Parse(vehicle), CommandLine.Parse(new[] { "--vehicle", vehicle }).Vehicle);

    [Fact]
    public void Help_NamesTheGaragesCars() => Assert.Contains("the player's car, 0 to 8", CommandLine.Usage());

    [Theory]
    [InlineData(new[] { "--bots", "8" }, "--bots must be from 0 to 7")]
    [InlineData(new[] { "--vehicle", "car" }, "--vehicle must be a whole number")]
    [InlineData(new[] { "--vehicle", "9" }, "--vehicle must be from 0 to 8")]
    [InlineData(new[] { "--vehicle", "-1" }, "--vehicle must be from 0 to 8")]
    [InlineData(new[] { "--width", "0" }, "--width must be greater than 0")]
    [InlineData(new[] { "--seconds", "-1" }, "--seconds must be a number greater than 0")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--warp" }, "unknown option '--warp'")]
    [InlineData(new[] { "--ai-level", "godlike" }, "--ai-level must be beginner, intermediate, advanced or expert")]
    [InlineData(new[] { "--ai-level", "4" }, "--ai-level must be beginner")]
    public void BadValues_GetAClearMessage(string[] args, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        // Looks for a part of the message, so a row may give only its beginning, as the "4" row
        // does.
        Assert.Contains(message, e.Message);
    }
}
