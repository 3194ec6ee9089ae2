using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Soak;

/// <summary>
/// A player who leaves the board now and then for the feature entries around it: opens one, presses
/// what it offers a few times (videos are watched to the end, withdrawals answered as paid), then backs
/// out. Every paying panel is reachable from an entry, so over many levels each of them is used.
/// </summary>
internal sealed class PayingPanels
{
    public const int EpisodeEveryFrames = 20 * 60;
    private const int PressEveryFrames = 30;
    private const int PressesPerEpisode = 8;
    private const int StayingFrames = 4 * 60;

    // The settings and the account lead to policy pages and the account's reset, not to money.
    private static readonly HashSet<string> LeftAlone = new(StringComparer.Ordinal) { "SettingBtn", "UserBtn", "PropBar", "allStar" };

    private readonly List<Node> _scratch = new();
    private int _presses = -1;
    private int _backs;
    private int _upFor;

    /// <summary>The panels pressed in, by name, with how many presses each had.</summary>
    public Dictionary<string, int> Opened { get; } = new(StringComparer.Ordinal);

    public int Episodes { get; private set; }

    /// <summary>True while an episode is under way (the board is left alone meanwhile).</summary>
    public bool Busy => _presses >= 0;

    public void Frame(GameHarness h, GameRandom rnd, int frame)
    {
        AnswerHost(h);
        // Looking for the top panel walks the scene: twice a second is often enough.
        if (frame % PressEveryFrames != 0)
        {
            return;
        }
        if (!Busy)
        {
            // A popup that came by itself and stays is dealt with the same way: pressed, then closed.
            _upFor = BackKey.Topmost(h.World) != null ? _upFor + PressEveryFrames : 0;
            if (_upFor >= StayingFrames)
            {
                _upFor = 0;
                _presses = 0;
                _backs = 0;
                return;
            }
            if (frame % EpisodeEveryFrames == 0 && BackKey.Topmost(h.World) == null && AndroidCallBack.Instance?.loadingPanel is not { ActiveSelf: true })
            {
                var entries = Buttons(h.Game.Node, skipNamed: true);
                if (entries.Count > 0)
                {
                    h.Tap(entries[rnd.Range(0, entries.Count)]);
                    _presses = 0;
                    _backs = 0;
                    Episodes++;
                }
            }
            return;
        }
        var top = BackKey.Topmost(h.World) as Component;
        if (top != null && _presses < PressesPerEpisode)
        {
            var name = top.Node.Name;
            Opened[name] = Opened.GetValueOrDefault(name) + 1;
            _presses++;
            var inside = Buttons(top.Node, skipNamed: false);
            if (inside.Count > 0)
            {
                h.Tap(inside[rnd.Range(0, inside.Count)]);
            }
            return;
        }
        // Back out, one panel a press; a panel that will not close is left to the board's own answers.
        if (top != null && _backs < 8)
        {
            _backs++;
            BackKey.Press(h.World);
            return;
        }
        _presses = -1;
    }

    /// <summary>The host's part: videos watched to the end, withdrawals paid.</summary>
    private static void AnswerHost(GameHarness h)
    {
        foreach (var (method, args) in h.Host.Commands.ToArray())
        {
            var first = args.Length > 0 ? args[0] as string ?? "" : "";
            switch (method)
            {
                case HostProtocol.Command.PlayRewardedVideoBalloon:
                case HostProtocol.Command.PlayVideoAdForCoins:
                    HostMessages.Send(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Close);
                    HostMessages.Send(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
                    HostMessages.Send(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnCoinCallBack, "{\"coinsReward\":{\"number\":300},\"redReward\":{\"number\":100}}");
                    break;
                case HostProtocol.Command.ShowVideo when first.Length > 0:
                    HostMessages.Send(first, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Close);
                    HostMessages.Send(first, HostProtocol.Answer.OnVideoCoinsCallBack, HostProtocol.Status.Suss);
                    break;
                case HostProtocol.Command.Withdraw when first.Contains(','):
                    HostMessages.Send(first[..first.IndexOf(',')], HostProtocol.Answer.OnTXCallBack, HostProtocol.Status.Suss);
                    break;
                case HostProtocol.Command.WithdrawAll when first.Length > 0:
                    HostMessages.Send(first, HostProtocol.Answer.OnTXCallBack, HostProtocol.Status.Suss);
                    break;
            }
        }
    }

    private List<Node> Buttons(Node root, bool skipNamed)
    {
        _scratch.Clear();
        Collect(root, skipNamed);
        return new List<Node>(_scratch);
    }

    private void Collect(Node node, bool skipNamed)
    {
        if (!node.ActiveSelf || node.IsDestroyed || (skipNamed && LeftAlone.Contains(node.Name)))
        {
            return;
        }
        // Panels parked on the game screen are entered through their entries, not tapped through.
        if (skipNamed && node.GetComponent<SortingOverride>() is { Order: >= StarGameMainView.ScreenPanelOrder })
        {
            return;
        }
        if (node.GetComponent<Button>() is { IsInteractable: true })
        {
            _scratch.Add(node);
        }
        foreach (var child in node.Children)
        {
            Collect(child, skipNamed);
        }
    }
}
