/*
 * Scans the test sources for files that build a game world with no log watch, and proves that the
 * watch itself fails a test. The scan applies two regular expressions to each file's whole text,
 * so one watched class covers every class in its file; here the nested Probe does so. The other
 * tests open a Probe, cause a log line and call Dispose by hand, since that is where the watch
 * throws.
 */
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;
using Xingchen.Game.Host;

namespace Xingchen.Tests.Harness;

public partial class LogWatchCoverageTests
{
    // A world built by hand logs wherever the last watch left the logger: an error there passes unseen.
    [GeneratedRegex(@"new\s+(Xingchen\.Engine\.Scene\.)?SceneWorld\s*\(|\bnew\s*\(\s*new\s+FrameClock|GameHost\.Boot\s*\(")]
    private static partial Regex BuildsAWorld();

    // Watched: the class runs each test under a watch (the harness and the host fixtures keep their own).
    [GeneratedRegex(@":\s*LogWatchedTests\b|_log\s*=\s*TestLog\.Open\(\)")]
    private static partial Regex Watched();

    /// <summary>
    /// Reads source text rather than the compiled assembly, so it needs the repository around the
    /// test binaries.
    /// </summary>
    [Fact]
    public void Every_test_file_that_builds_its_own_world_runs_under_a_log_watch()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the output folder to the folder holding the solution file. Parent is null at
        // the top of the drive, which ends the loop and fails the assertion below.
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Xingchen.slnx")))
        {
            root = root.Parent;
        }
        Assert.NotNull(root);
        var tests = Path.Combine(root!.FullName, "tests", "Xingchen.Tests");
        var unwatched = Directory.EnumerateFiles(tests, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Where(f => File.ReadAllText(f) is var text && BuildsAWorld().IsMatch(text) && !Watched().IsMatch(text))
            .Select(f => Path.GetRelativePath(tests, f))
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(unwatched.Count == 0, "Build their worlds with no log watch: " + string.Join(", ", unwatched));
    }

    [Fact]
    public void A_watched_test_class_fails_on_an_error_it_did_not_declare()
    {
        // Close takes the watch off the open list before it throws, so this failed Probe has no
        // part in the next one, which starts at the current end of the log.
        var test = new Probe();
        Xingchen.Engine.Logging.GameLog.For("Probe").LogError("something broke");
        Assert.ThrowsAny<Exception>(test.Dispose);

        var declared = new Probe();
        declared.Expect("something broke");
        Xingchen.Engine.Logging.GameLog.For("Probe").LogError("something broke");
        declared.Dispose();
    }

    // A misspelt name on either side of the host protocol fails the test that sent it.
    [Theory]
    [InlineData("command")]
    [InlineData("query")]
    [InlineData("handler")]
    [InlineData("object")]
    public void A_host_call_or_message_nobody_answers_fails_the_test(string kind)
    {
        var test = new Probe();
        var host = new ScriptedHost();
        var world = new SceneWorld(new FrameClock(new ManualDateTimeSource(new DateTime(2026, 1, 1))));
        // The receiver exists but has no handler, so "handler" fails on the message name, while
        // "object" fails because no node bears the name.
        new Node(HostProtocol.Receiver.GameRoot).SetParent(world.Root);
        Send(kind);
        Assert.ThrowsAny<Exception>(test.Dispose);

        // Control case: names the protocol does have log no warning, so Dispose passes.
        var known = new Probe();
        host.Command(HostProtocol.Command.GetTaskState, Array.Empty<object>());
        host.Query(HostProtocol.Query.GetUid, Array.Empty<object>());
        known.Dispose();

        var declared = new Probe();
        // All four misspelt names contain "Stat", so one fragment, matched as a case-sensitive
        // substring, covers every kind.
        declared.Expect("Stat");
        Send(kind);
        declared.Dispose();

        void Send(string k)
        {
            switch (k)
            {
                case "command":
                    host.Command("getTaskStat", Array.Empty<object>());
                    break;
                case "query":
                    host.Query("getUidStat", Array.Empty<object>());
                    break;
                case "handler":
                    world.SendMessage(HostProtocol.Receiver.GameRoot, "onTaskStat", "");
                    break;
                default:
                    world.SendMessage("TiXianPanelStat", HostProtocol.Answer.OnTaskCallBack, "");
                    break;
            }
        }
    }

    /// <summary>
    /// Makes the protected Log reachable, so that a test can declare an expected line from outside.
    /// </summary>
    private sealed class Probe : LogWatchedTests
    {
        public void Expect(string fragment) => Log.Expect(fragment);
    }
}
