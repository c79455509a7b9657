/*
 * Checks how command line arguments become settings, a request or an error. Most tests hand an
 * array to CommandLine.Parse and read the properties of the result, or the message of the
 * CommandLineException it throws. The later ones go through CommandLineParser.ParseOrExit, which
 * turns the same outcomes into printed text and an exit code; string writers stand in for the
 * console, so no process has to start.
 */
using Derby.Cli;

namespace Derby.App.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The numbers all differ, so a value stored under the wrong option shows up. The -4 must
        // be read as the seed's value despite its dash, and the space in the path must survive
        // because each array element is one argument.
        var c = CommandLine.Parse(["--headless", "--frames", "60", "--data-dir", "/tmp/d d", "--seed", "-4",
                                   "--scene", "garage", "--script", "run.txt", "--width", "1920", "--height", "1080",
                                   "--server", "--rooms-port", "6000"]);
        Assert.True(c.Headless);
        Assert.Equal(60, c.Frames);
        Assert.Equal("/tmp/d d", c.DataDir);
        Assert.Equal(-4, c.Seed);
        Assert.Equal("garage", c.Scene);
        Assert.Equal("run.txt", c.Script);
        Assert.Equal(1920, c.Width);
        Assert.Equal(1080, c.Height);
        Assert.True(c.Server);
        Assert.Equal(6000, c.RoomsPort);
        Assert.Equal(CommandLineRequest.Run, c.Request);
    }

    [Fact]
    public void Defaults_without_options()
    {
        // Null means the option was not given, which keeps it apart from a given value such as
        // --frames 0.
        var c = CommandLine.Parse([]);
        Assert.False(c.Headless);
        Assert.Null(c.Frames);
        Assert.Null(c.DataDir);
        Assert.Null(c.Seed);
        Assert.Null(c.Scene);
        Assert.Null(c.Script);
        Assert.Null(c.Width);
        Assert.Null(c.Height);
        Assert.False(c.Server);
        Assert.Equal(CommandLineRequest.Run, c.Request);
    }

    /// <summary>
    /// Each row holds the arguments and the text that the test builds from the one property they
    /// set.
    /// </summary>
    public static TheoryData<string[], string> SameMeaning => new()
    {
        { ["--frames=60"], "frames 60" },
        { ["--frames", "60"], "frames 60" },
        { ["--data-dir=/tmp/a=b"], "dir /tmp/a=b" },         // only the first '=' splits
        { ["--data-dir", "/tmp/a=b"], "dir /tmp/a=b" },
        { ["--data-dir=--odd"], "dir --odd" },               // a value that looks like an option needs '='
        { ["--seed=-4"], "seed -4" },
        { ["--seed", "-4"], "seed -4" },
        { ["--frames=5", "--frames", "7"], "frames 7" },     // the last one holds
        { ["--scene="], "scene " },                          // empty, but given
    };

    [Theory, MemberData(nameof(SameMeaning))]
    public void Values_follow_the_option_or_an_equals_sign(string[] args, string expected)
    {
        var c = CommandLine.Parse(args);
        // The first argument up to its first '=' chooses the property to show:
        // "--data-dir=/tmp/a=b" gives "--data-dir". A new row must therefore begin with the option
        // it tests, and an option without a case here would be shown as the scene.
        string got = args[0].Split('=')[0] switch
        {
            "--frames" => $"frames {c.Frames}",
            "--data-dir" => $"dir {c.DataDir}",
            "--seed" => $"seed {c.Seed}",
            _ => $"scene {c.Scene}",
        };
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// The expected part of the message comes first, then the arguments. "--data-dir --headless"
    /// fails because a following word with two dashes is not taken as a value, while "--frames -1"
    /// does take -1 and then fails the range check.
    /// </summary>
    [Theory]
    [InlineData("needs a value", "--frames")]
    [InlineData("needs a value", "--data-dir", "--headless")]
    [InlineData("needs a whole number", "--frames", "many")]
    [InlineData("needs a whole number", "--seed", "1.5")]
    [InlineData("needs a whole number", "--frames=")]
    [InlineData("of at least 0", "--frames", "-1")]
    [InlineData("from 320 to 16384", "--width=100")]
    [InlineData("from 240 to 16384", "--height", "99999")]
    [InlineData("from 1 to 65535", "--rooms-port", "0")]
    [InlineData("takes no value", "--headless=yes")]
    [InlineData("--bind needs an IP address", "--bind", "my-host")]
    [InlineData("--connect: ", "--connect", "host:99999")]
    [InlineData("--connect: ", "--connect=http://x")]
    [InlineData("unknown option '--fly'", "--fly")]
    [InlineData("unknown option '--fly'", "--fly=high")]
    [InlineData("unexpected argument 'garage'", "garage")]
    [InlineData("unexpected argument '-x'", "-x")]
    [InlineData("unexpected argument '--'", "--")]
    public void Bad_command_lines_are_refused_with_a_message(string message, params string[] args)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// A host without a port gets 5056. An IPv6 address stands in brackets, which keep its own
    /// colons apart from the one before the port.
    /// </summary>
    [Theory]
    [InlineData("10.231.0.1", "10.231.0.1:5056")]
    [InlineData("derby.lan:6000", "derby.lan:6000")]
    [InlineData("[::1]:5057", "[::1]:5057")]
    public void Connect_names_the_server_for_this_run(string value, string shown)
        => Assert.Equal(shown, CommandLine.Parse(["--connect", value]).Connect.ToString());

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("0.0.0.0")]
    [InlineData("::1")]
    public void Bind_takes_an_IP_address_and_defaults_to_this_machine(string value)
    {
        Assert.Equal(value, CommandLine.Parse(["--server", "--bind", value]).Bind);
        Assert.Equal("127.0.0.1", CommandLine.Parse(["--server"]).Bind);
    }

    /// <summary>
    /// Help wins over version even when it comes second, and ordinary options beside them do not
    /// turn the request back into a run.
    /// </summary>
    [Theory]
    [InlineData(CommandLineRequest.Help, "--help")]
    [InlineData(CommandLineRequest.Help, "-h")]
    [InlineData(CommandLineRequest.Help, "--version", "--help")]
    [InlineData(CommandLineRequest.Version, "--version")]
    [InlineData(CommandLineRequest.Version, "--headless", "--version")]
    public void Help_and_version_are_asked_for_anywhere(CommandLineRequest expected, params string[] args)
        => Assert.Equal(expected, CommandLine.Parse(args).Request);

    [Fact]
    public void The_help_lists_every_option_with_its_value()
    {
        string usage = CommandLine.Usage;
        foreach (var option in new[] { "--headless", "--frames N", "--data-dir DIR", "--seed N", "--scene NAME", "--script FILE",
                                       "--width W", "--height H", "--server", "--rooms-port N", "--bind ADDRESS", "--connect HOST[:PORT]", "--help", "--version" })
            Assert.Contains(option, usage);
    }

    [Theory]
    [InlineData(0, "--help")]
    [InlineData(0, "--version")]
    [InlineData(2, "--frames")]
    [InlineData(2, "--bogus")]
    public void The_parser_prints_and_gives_the_exit_code(int code, string arg)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Code 0 must write to output and leave error empty; code 2 must do the reverse. The text
        // is trimmed in the first check so that a bare line break does not pass as a message.
        Assert.Equal(code, CommandLine.Parser(new CommandLine()).ParseOrExit([arg], output, error, typeof(CommandLine).Assembly));
        Assert.NotEqual("", (code == 0 ? output : error).ToString().Trim());
        Assert.Equal("", (code == 0 ? error : output).ToString());
    }

    [Fact]
    public void A_good_command_line_runs_without_printing()
    {
        var output = new StringWriter();
        // Null instead of an exit code tells the caller to go on and run. One writer serves as
        // both output and error, so a single check covers the two.
        Assert.Null(CommandLine.Parser(new CommandLine()).ParseOrExit(["--headless"], output, output, typeof(CommandLine).Assembly));
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void Declaring_an_option_twice_is_a_mistake_of_the_program()
    {
        // Flag returns the parser, so declarations can be chained. A name is refused when it is
        // already declared, when the parser brings it along itself as with --version, or when it
        // lacks the dashes. Assert.Throws wants exactly ArgumentException, not a subclass.
        var p = new CommandLineParser("x", "y").Flag("--a", "a", () => { });
        Assert.Throws<ArgumentException>(() => p.Flag("--a", "again", () => { }));
        Assert.Throws<ArgumentException>(() => p.Flag("--version", "built in", () => { }));
        Assert.Throws<ArgumentException>(() => p.Flag("b", "no dashes", () => { }));
    }
}
