/*
 * Checks the reading of playthrough scripts, without running a game. Parse turns text into steps
 * that keep their line number and text, and Load reads the text from a file first. A fault
 * anywhere is thrown as a PlaythroughScriptException: Problem holds the reason alone, and Message
 * puts the file and line before it. Because the whole script is read before there is anything to
 * run, a mistake in a late line shows up at once.
 */
using Exclusion.Hosting;

namespace Exclusion.Hosting.Tests;

public class PlaythroughScriptTests
{
    [Theory]
    [InlineData("jump 3", "unknown step 'jump'")]
    [InlineData("wait", "missing argument; usage: wait S")]
    [InlineData("wait soon", "'soon' is not a number of seconds; usage: wait S")]
    [InlineData("wait -1", "'-1' is not a number of seconds")]
    [InlineData("wait 1 2", "unexpected '2'")]
    [InlineData("until-scene Menu in 3", "expected 'within', found 'in'; usage: until-scene NAME within S")]
    [InlineData("until-scene Menu", "missing argument")]
    [InlineData("press", "missing argument; usage: press NAME")]
    [InlineData("press A B", "unexpected 'B'")]
    [InlineData("call Door", "missing argument; usage: call PATH Operation [ARG]")]
    [InlineData("invoke Counter", "'Counter' is not Type.Operation")]
    [InlineData("invoke Counter.", "'Counter.' is not Type.Operation")]
    [InlineData("key Hyper", "unknown key 'Hyper'")]
    [InlineData("key 5", "unknown key '5'")]
    [InlineData("prefs Level", "missing argument; usage: prefs KEY VALUE")]
    [InlineData("expect", "'expect' needs what to check: active, down, has-pref, health, no-pref, pref, scene")]
    [InlineData("expect colour red", "unknown check 'expect colour'; known: active, down, has-pref, health, no-pref, pref, scene")]
    [InlineData("wait 3601", "3601 s is longer than a step may take (3600 s)")]
    [InlineData("until-scene Menu within 1e9", "1e9 s is longer than a step may take")]
    [InlineData("hold W 1e6", "1e6 s is longer than a step may take")]
    [InlineData("hold W", "missing argument; usage: hold KEY S")]
    [InlineData("hold Hyper 1", "unknown key 'Hyper'")]
    [InlineData("fire 0", "'0' is not a count from 1 to 200; usage: fire [N]")]
    [InlineData("fire many", "'many' is not a count")]
    [InlineData("look left 0", "'left' is not a number of degrees; usage: look YAW PITCH")]
    [InlineData("look 0 NaN", "'NaN' is not a number of degrees")]
    [InlineData("aim", "missing argument; usage: aim PATH")]
    [InlineData("expect active Door maybe", "'maybe' is not true or false")]
    [InlineData("press \"Main Player", "a quoted argument is not closed")]
    public void A_bad_line_is_an_error_naming_the_file_and_line(string line, string problem)
    {
        // The tested line is the fourth, after a comment, a blank line and an indented step, so a
        // count that skipped any of these would give a smaller number. The valid step after it
        // shows that the error is not tied to the end of the text.
        var e = Assert.Throws<PlaythroughScriptException>(() =>
            PlaythroughScript.Parse("menu.play", "# a comment\n\n  wait 1\n" + line + "\nwait 1", PlaythroughSteps.Standard()));
        Assert.Equal(4, e.Line);
        // Only the start is compared, so a row may leave out the usage text that follows the
        // reason.
        Assert.StartsWith(problem, e.Problem);
        Assert.StartsWith("menu.play:4: ", e.Message);
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_steps_keep_their_line_numbers()
    {
        // The lines end in \r\n, and the expected texts show that no \r stays on a step. The
        // quotes do stay, because Text is the line as written and not the split arguments.
        var script = PlaythroughScript.Parse("a.play", "# title\r\n\r\nwait 1\r\n   # indented comment\r\npress \"Main Player\"\r\n",
            PlaythroughSteps.Standard());
        Assert.Equal([(3, "wait 1"), (5, "press \"Main Player\"")], script.Steps.Select(s => (s.Line, s.Text)));
    }

    [Fact]
    public void A_quote_inside_an_argument_is_kept_and_opens_nothing()
    {
        // Once a quote in JSON ({"FirstAid":5}) opened an argument that never closed.
        var script = PlaythroughScript.Parse("a.play", "expect pref Inventory {\"FirstAid\":5}\npress \"Main Player\"", PlaythroughSteps.Standard());
        Assert.Equal(2, script.Steps.Count);
    }

    [Fact]
    public void Messages_that_repeat_a_line_escape_control_bytes_and_cut_long_lines()
    {
        // The unknown step's name holds a real escape character and 5000 letters. Printed raw, the
        // character could start a terminal command, so it must appear as \x1B.
        var e = Assert.Throws<PlaythroughScriptException>(() =>
            PlaythroughScript.Parse("x.play", "jump\u001b[2J" + new string('z', 5000), PlaythroughSteps.Standard()));
        Assert.DoesNotContain('\u001b', e.Message);
        Assert.Contains("jump\\x1B[2J", e.Message);
        // MaxMessage bounds the repeated text; the extra 40 characters leave room for the file
        // name and line number in front.
        Assert.True(e.Message.Length < ScriptEcho.MaxMessage + 40, e.Message);
        Assert.EndsWith("…", e.Problem);
    }

    [Fact]
    public void An_endless_file_is_refused_not_read_into_memory()
    {
        // Where there is no such device the test ends here and checks nothing. The device reports
        // a length of 0 yet never ends, so the limit has to be applied to the bytes read and not
        // to the reported size.
        if (!File.Exists("/dev/zero")) return;
        var e = Assert.Throws<PlaythroughScriptException>(() => PlaythroughScript.Load("/dev/zero", PlaythroughSteps.Standard()));
        Assert.Contains("cannot read the script", e.Message);
        Assert.Contains("longer than", e.Message);
    }

    [Fact]
    public void A_missing_script_file_is_a_clear_error()
    {
        // The random part of the name makes sure that no such file exists.
        var path = Path.Combine(Path.GetTempPath(), "exclusion-no-such-" + Guid.NewGuid().ToString("N") + ".play");
        var e = Assert.Throws<PlaythroughScriptException>(() => PlaythroughScript.Load(path, PlaythroughSteps.Standard()));
        Assert.Contains(path, e.Message);
        Assert.Contains("cannot read the script", e.Message);
    }
}
