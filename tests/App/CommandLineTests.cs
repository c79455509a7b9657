namespace Derby.App.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var c = CommandLine.Parse(["--headless", "--frames", "60", "--data-dir", "/tmp/d d", "--seed", "-4",
                                   "--scene", "garage", "--script", "run.txt", "--width", "1920", "--height", "1080"]);
        Assert.True(c.Headless);
        Assert.Equal(60, c.Frames);
        Assert.Equal("/tmp/d d", c.DataDir);
        Assert.Equal(-4, c.Seed);
        Assert.Equal("garage", c.Scene);
        Assert.Equal("run.txt", c.Script);
        Assert.Equal(1920, c.Width);
        Assert.Equal(1080, c.Height);
    }

    [Fact]
    public void Defaults_without_options()
    {
        var c = CommandLine.Parse([]);
        Assert.False(c.Headless);
        Assert.Null(c.Frames);
        Assert.Null(c.DataDir);
        Assert.Null(c.Seed);
        Assert.Null(c.Scene);
        Assert.Null(c.Script);
        Assert.Equal((1200, 800), (c.Width, c.Height));
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "many")]
    [InlineData("--seed", "1.5")]
    [InlineData("--fly")]
    [InlineData("garage")]
    public void Bad_options_are_refused_with_a_message(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
        Assert.Contains(args[0], e.Message);
    }
}
