/*
 * Tests how the server's command line turns arguments into options, which ones it refuses, and
 * what it prints with which exit code.
 */
using Derby.Cli;

namespace Derby.Server.Tests;

public class ServerCommandLineTests
{
    /// <summary>
    /// Values may follow after a space or an equals sign, even mixed in one line; options left out
    /// keep 8090, 5056 and no content folder.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--http-port", "9000", "--rooms-port=6001" }, 9000, 6001, null)]
    [InlineData(new[] { "--http-port=9000", "--content", "/srv/x" }, 9000, 5056, "/srv/x")]
    [InlineData(new string[0], 8090, 5056, null)]
    public void Options_take_both_forms(string[] args, int http, int rooms, string? content)
    {
        var c = ServerCommandLine.Parse(args);
        Assert.Equal((http, rooms, content), (c.HttpPort, c.RoomsPort, c.Content));
    }

    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("::")]
    public void The_room_server_binds_where_asked(string bind)
    {
        Assert.Equal(bind, ServerCommandLine.Parse(["--bind", bind]).Bind);
        Assert.Equal("127.0.0.1", ServerCommandLine.Parse([]).Bind);
    }

    /// <summary>
    /// In turn: a missing value, a port above 65535, a value that is no number, an unknown option,
    /// and a host name where an address is needed.
    /// </summary>
    [Theory]
    [InlineData("--http-port")]
    [InlineData("--http-port=70000")]
    [InlineData("--rooms-port", "x")]
    [InlineData("--nope")]
    [InlineData("--bind", "lan-host")]
    public void Bad_command_lines_are_refused(params string[] args)
        => Assert.Throws<CommandLineException>(() => ServerCommandLine.Parse(args));

    [Theory]
    [InlineData(0, "--help", "--write-demo DIR")]
    [InlineData(0, "--version", "Derby.Server 1.")]
    [InlineData(2, "--http-port=", "needs a whole number")]
    public void Help_version_and_errors_print_and_give_the_exit_code(int code, string arg, string printed)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Help and version go to the output with code 0, errors to the error writer with code 2.
        Assert.Equal(code, ServerCommandLine.Parser(new ServerCommandLine()).ParseOrExit([arg], output, error, typeof(ServerCommandLine).Assembly));
        Assert.Contains(printed, (code == 0 ? output : error).ToString());
    }
}
