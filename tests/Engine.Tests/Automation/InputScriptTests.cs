/*
 * Checks input scripts in two stages: the text is parsed into commands, then a runner plays them
 * into a test host. The parsing tests compare whole commands, or the error of a bad script, with
 * no host involved. The playing test reads the input back through a component in the scene, so it
 * covers what game code would see in its own update.
 */
using Engine;

namespace Engine.Tests.Automation;

public class InputScriptTests
{
    [Fact]
    public void Parse_ReadsEveryCommand_WithLineNumbers()
    {
        var cmds = InputScript.Parse("""
            # start
            wait 1.5
            wait-frames 3
            press Submit
            hold key:W   # throttle
            release key:W
            axis Horizontal -0.5
            axis Horizontal off
            click "Play # now"
            click-at 10 20
            type "Bob"
            screenshot shots/a b.png
            quit
            """);
        // Collection also fixes the number and order of the commands, so a comment that yielded a
        // command would fail here.
        Assert.Collection(cmds,
            c => Assert.Equal(new WaitSecondsCommand(2, 1.5), c),
            c => Assert.Equal(new WaitFramesCommand(3, 3), c),
            c => Assert.Equal(new ButtonCommand(4, "press", "Submit"), c),
            c => Assert.Equal(new ButtonCommand(5, "hold", "key:W"), c),
            c => Assert.Equal(new ButtonCommand(6, "release", "key:W"), c),
            c => Assert.Equal(new AxisCommand(7, "Horizontal", -0.5f), c),
            c => Assert.Equal(new AxisCommand(8, "Horizontal", null), c),
            c => Assert.Equal(new ClickLabelCommand(9, "Play # now"), c),
            c => Assert.Equal(new ClickAtCommand(10, 10, 20), c),
            c => Assert.Equal(new TypeCommand(11, "Bob"), c),
            c => Assert.Equal(new ScreenshotCommand(12, "shots/a b.png"), c),
            c => Assert.Equal(new QuitCommand(13), c));
    }

    [Theory]
    [InlineData("jump 3", 1, "unknown command 'jump'")]
    [InlineData("wait\nwait soon", 1, "wait needs a number")]
    [InlineData("wait 1\nwait -2", 2, "wait needs a number")]
    [InlineData("\n\nwait-frames 1.5", 3, "whole number")]
    [InlineData("hold key:Banana", 1, "unknown key 'Banana'")]
    [InlineData("axis Horizontal 3", 1, "from -1 to 1")]
    [InlineData("click \"Play", 1, "unclosed quote")]
    [InlineData("click", 1, "needs a button label")]
    [InlineData("quit now", 1, "quit takes nothing")]
    public void Parse_BadLine_NamesItsLineAndTheProblem(string script, int line, string message)
    {
        var e = Assert.Throws<ScriptParseException>(() => InputScript.Parse(script));
        Assert.Equal(line, e.LineNumber);
        Assert.Contains(message, e.Message);
        Assert.StartsWith($"line {line}: ", e.Message);
    }

    private sealed class Watcher : Component
    {
        public readonly List<string> Seen = new();
        protected override void OnUpdate()
        {
            if (Host.Input.GetButtonDown("Submit")) Seen.Add($"submit@{Time.FrameCount}");
            if (Host.Input.GetKey(Key.W)) Seen.Add("W");
            // Joins all characters of one update into one entry, so "typed:hi" appears only if
            // both letters arrive together.
            if (Host.Input.TypedCharacters.Count > 0) Seen.Add("typed:" + new string(Host.Input.TypedCharacters.ToArray()));
        }
    }

    [Fact]
    public void Runner_PlaysCommandsIntoTheInput_AndQuits()
    {
        using var host = TestHost.Create(frameTime: 0.1);
        var w = host.ActiveScene.CreateObject("w").AddComponent<Watcher>();
        host.AddSystem(new InputScriptRunner(InputScript.Parse("wait 0.3\npress Submit\nhold key:W\nwait-frames 2\nrelease key:W\ntype \"hi\"\nquit")));
        host.RunUntil(() => host.QuitRequested, 100);
        Assert.True(host.QuitRequested);
        Assert.Equal(1, w.Seen.Count(s => s.StartsWith("submit@")));
        // W is held across wait-frames 2 and then released, so exactly two updates see it down.
        Assert.Equal(2, w.Seen.Count(s => s == "W"));
        Assert.Contains("typed:hi", w.Seen);
    }
}
